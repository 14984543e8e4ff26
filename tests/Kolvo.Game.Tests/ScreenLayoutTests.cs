using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using static KolvoGameState;

namespace Kolvo.Game.Tests;

/// <summary>
/// Computer-only matches through the real game scene at both window shapes: every die at rest lies wholly on the
/// visible table (outline included), clear of the sheet and the player strip, and the game-over panel stays clear
/// of the strip.
/// </summary>
public sealed class ScreenLayoutTests
{
    public static readonly TheoryData<int, int, int, int> Matches = new()
    {
        { 1280, 720, 4, 1 }, { 1280, 720, 4, 2 }, { 1280, 720, 2, 3 }, { 1280, 720, 3, 4 },
        { 720, 1280, 4, 1 }, { 720, 1280, 4, 2 }, { 720, 1280, 2, 3 }, { 720, 1280, 3, 4 },
    };

    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f
        && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>The screen rectangle of a die's cube as it lies, grown by the outline drawn round a held die.</summary>
    internal static Rect DieImage(Camera camera, DiceVisual die)
    {
        var box = die.GetComponent<BoxCollider>()!.Bounds;
        var grow = (die.GetComponentInChildren<OutlineEffect>(includeInactive: true)?.outlineWidth ?? 0) / 2;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3(
                (k & 1) == 0 ? box.Min.X - grow : box.Max.X + grow,
                (k & 2) == 0 ? box.Min.Y - grow : box.Max.Y + grow,
                (k & 4) == 0 ? box.Min.Z - grow : box.Max.Z + grow);
            var s = camera.WorldToScreenPoint(corner);
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The cards of the seats in the strip, as drawn (the current seat larger).</summary>
    internal static List<(string Seat, Rect Card)> StripCards(PlayerList strip) =>
        strip.Transform.Children.OfType<RectTransform>().Where(c => c.GameObject.ActiveInHierarchy)
            .Select(c => (c.GameObject.GetComponent<PlayerListObject>()?.playerName?.Value ?? c.GameObject.Name, c.ScreenRect)).ToList();

    [Theory]
    [MemberData(nameof(Matches))]
    public void Dice_at_rest_and_the_game_over_panel_keep_clear_of_the_strip_and_the_sheet(int width, int height, int seats, int seed)
    {
        var ai = Enumerable.Repeat(KolvoPlayerType.AI, seats).ToArray();
        using var host = MatchSceneTests.StartMatch(ai, fiveDice: seed % 2 == 1, KolvoGameRules.EU, width, height);
        GameRandom.InitState(seed);
        var p = GameScene.Current!;
        var screen = new Rect(0, 0, width, height);
        var sheet = ((RectTransform)p.Sheet.Transform).ScreenRect;
        var rests = 0;

        var over = host.StepUntil(() =>
        {
            if (p.Game.gameState == PlayerSelection && !KolvoGUIController.AnyRollingDice(p.Controller.dice))
            {
                rests++;
                var cards = StripCards(p.Strip);
                foreach (var die in p.Controller.dice)
                {
                    var image = DieImage(p.Camera, die);
                    var where = $"round {p.Game.round}, {die.Root.Name} at {die.Root.Position}: image {image}";
                    Assert.True(Inside(image, screen), $"{where} leaves the {width}x{height} window");
                    Assert.False(Overlap(image, sheet), $"{where} lies on the sheet {sheet}");
                    foreach (var (seat, card) in cards)
                        Assert.False(Overlap(image, card), $"{where} lies under {seat}'s card {card}");
                }
            }
            return p.GameOver.GameObject.ActiveSelf;
        }, 40_000);
        Assert.True(over, "the match did not end");
        Assert.True(rests > 20, $"only {rests} frames with the dice at rest");

        host.StepSeconds(1f); // the panel has popped in
        var panel = ((RectTransform)p.GameOver.Transform).ScreenRect;
        Assert.True(Inside(panel, screen), $"the game-over panel {panel} leaves the {width}x{height} window");
        foreach (var (seat, card) in StripCards(p.Strip))
            Assert.False(Overlap(panel, card), $"the game-over panel {panel} covers {seat}'s card {card}");
    }
}
