using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

/// <summary>
/// A window resized mid-match: the game screen lays itself out again for the new size as a match started at that
/// size is laid out, with the match going on untouched. The sheet's painted rows carry its labels and highlights,
/// and the strip, sheet, throw button and game-over panel stay on the screen and clear of each other.
/// </summary>
public sealed class GameSceneResizeTests
{
    public static readonly TheoryData<int, int, int, int> Resizes = new()
    {
        { 1280, 720, 900, 700 }, { 1280, 720, 720, 1280 }, { 1280, 720, 1920, 1080 }, { 720, 1280, 1280, 720 },
    };

    /// <summary>Resized twice, through another shape on the way (the last size as at the start).</summary>
    public static readonly TheoryData<int, int, int, int, int, int> RoundTrips = new()
    {
        { 1280, 720, 1280, 720, 720, 1280 }, { 1280, 720, 1280, 720, 1000, 600 }, { 720, 1280, 720, 1280, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    [MemberData(nameof(RoundTrips))]
    public void A_resize_mid_match_lays_the_screen_out_again_and_keeps_the_match(int width, int height, int newWidth, int newHeight,
        int viaWidth = 0, int viaHeight = 0)
    {
        Layout fresh;
        using (var started = Open(newWidth, newHeight))
        {
            started.Step(10);
            fresh = Layout.Of(GameScene.Current!);
        }

        using var host = Open(width, height);
        var p = GameScene.Current!;
        Assert.Equal(height > width, p.Portrait);
        Assert.True(host.StepUntil(() => p.Game.round >= 3, 20_000), "the match did not reach round 3");
        var committed = Committed(p.Sheet);
        Assert.NotEmpty(committed);
        var round = p.Game.round;

        if (viaWidth > 0)
        {
            host.SetScreenSize(viaWidth, viaHeight);
            host.Step(10);
        }
        host.SetScreenSize(newWidth, newHeight);
        host.Step(10);

        Assert.Same(p.Game, GameScene.Current!.Game);
        Assert.True(p.Game.round >= round, $"round {p.Game.round} after {round}");
        foreach (var (seat, row, score) in committed) Assert.Equal(score, p.Sheet.GetScore(seat, row));
        Check(p, newWidth, newHeight);
        Assert.Equal(newHeight > newWidth, p.Portrait);
        Assert.Equal(fresh, Layout.Of(p));

        var over = host.StepUntil(() =>
        {
            var s = ScreenLayoutReport.Take()!;
            var faults = ScreenLayoutReport.Faults(s with { Cards = Array.Empty<(string, Rect)>() });
            Assert.True(faults.Count == 0, $"round {p.Game.round}: " + string.Join("; ", faults));
            return p.GameOver.GameObject.ActiveSelf;
        }, 40_000);
        Assert.True(over, "the match did not end");
        host.Step(20);
        Check(p, newWidth, newHeight);
        Assert.NotNull(ScreenLayoutReport.Take()!.Panel);
    }

    private static readonly KolvoPlayerType[] Seats = Enumerable.Repeat(KolvoPlayerType.AI, 3).ToArray();

    /// <summary>A computer-only match in a window of this size, which keeps its shape as a desktop window does.</summary>
    private static Host Open(int width, int height)
    {
        Log.Quiet = true;
        return GameStart.Open((int)KolvoScenes.KolvoGame_iPhone,
            new HostOptions { FrameTime = 0.1f, ScreenWidth = width, ScreenHeight = height, RandomSeed = 12345 },
            setup: e => e.Screen.RotatesOnRequest = false, beforeStart: () => GameSceneSetup.StoreSeats(Seats, false, KolvoGameRules.EU));
    }

    /// <summary>Where the screen's parts lie, rounded to tenths of a pixel (and thousandths of a world unit).</summary>
    private sealed record Layout(string Sheet, string Paper, string Throw, string Strip, string Tray, string Camera)
    {
        public static Layout Of(GameScene.Parts p)
        {
            static string R(Rect r) => $"{r.X:0.0} {r.Y:0.0} {r.Width:0.0} {r.Height:0.0}";
            var c = p.Controller;
            return new Layout(R(((RectTransform)p.Sheet.Transform).ScreenRect), $"{p.Sheet.background!.Texture!.Width}x{p.Sheet.background.Texture.Height}",
                R(((RectTransform)p.ThrowButton.Transform).ScreenRect), R(((RectTransform)p.Strip.Transform).ScreenRect),
                $"{c.boundsFrom.X:0.000} {c.boundsFrom.Y:0.000} {c.boundsTo.X:0.000} {c.boundsTo.Y:0.000}",
                $"{p.Camera.Transform.Position.X:0.000} {p.Camera.Transform.Position.Y:0.000} {p.Camera.Transform.Position.Z:0.000} {p.Camera.FieldOfView:0.0}");
        }
    }

    private static List<(int Seat, KolvoPadRows Row, int Score)> Committed(KolvoScoreTable sheet) =>
        (from seat in Enumerable.Range(0, 3)
         from row in sheet.ChoosableRows
         where sheet.scoreColumns[seat].GetScoreRow(row)!.locked
         select (seat, row, sheet.GetScore(seat, row))).ToList();

    private static void Check(GameScene.Parts p, int width, int height)
    {
        var s = ScreenLayoutReport.Take()!;
        Assert.Equal(new Rect(0, 0, width, height), s.Screen);
        var faults = ScreenLayoutReport.Faults(s);
        faults.AddRange(SheetFaults(p.Sheet));
        var parts = new List<(string, Rect)> { ("the sheet", s.Sheet), ("the throw button", ((RectTransform)p.ThrowButton.Transform).ScreenRect) };
        parts.AddRange(s.Cards);
        foreach (var (name, rect) in parts)
            if (!ScreenLayoutReport.Inside(rect, s.Screen)) faults.Add($"{name} {rect} leaves the window {s.Screen}");
        foreach (var (seat, card) in s.Cards)
            if (ScreenLayoutReport.Overlap(card, s.Sheet)) faults.Add($"{seat}'s card {card} lies on the sheet {s.Sheet}");
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    /// <summary>
    /// What does not line up between the painted sheet and what lies on it: the paper painted at another size than it
    /// is drawn, a painted row without its label, a label or row highlight off its painted row.
    /// </summary>
    private static List<string> SheetFaults(KolvoScoreTable sheet)
    {
        var faults = new List<string>();
        var bg = sheet.background!;
        var tex = bg.Texture!;
        var drawn = ((RectTransform)sheet.Transform).ScreenRect;
        if (MathF.Abs(drawn.Width - tex.Width) > 1 || MathF.Abs(drawn.Height - tex.Height) > 1)
            faults.Add($"the paper is painted at {tex.Width}x{tex.Height} and drawn at {drawn.Width}x{drawn.Height}");
        if (bg.rows != sheet.DisplayRows.Count) faults.Add($"{bg.rows} painted rows for {sheet.DisplayRows.Count} labels");
        var k = drawn.Height / tex.Height;
        for (var position = 0; position < sheet.DisplayRows.Count; position++)
        {
            var index = bg.rows - 1 - position;
            float bottom = drawn.Y + bg.GetHorizontalLine(index, true) * k, top = drawn.Y + bg.GetHorizontalLine(index + 1, false) * k;
            void OnRow(string what, Rect r)
            {
                var y = r.Y + r.Height / 2;
                if (y <= bottom || y >= top) faults.Add($"{what} of {sheet.DisplayRows[position]} at y {y} is off its painted row {bottom}..{top}");
            }
            OnRow("the label", sheet.GetCellText(0, position)!.RectTransform.ScreenRect);
            OnRow("the highlight", ((RectTransform)sheet.RowHighlights[position].Transform).ScreenRect);
        }
        return faults;
    }
}
