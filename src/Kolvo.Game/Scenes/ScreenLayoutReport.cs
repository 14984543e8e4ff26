using System.Globalization;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// The game screen's rectangles in screen pixels (origin bottom-left) as they are drawn: each die's image, the
/// strip's cards, the sheet and the game-over panel. Tests compare them; with <c>KOLVO_LAYOUT_LOG</c> set the app
/// writes them to that file while it runs, for checks on the real window.
/// </summary>
public static class ScreenLayoutReport
{
    public const string LogVariable = "KOLVO_LAYOUT_LOG";

    public sealed record Snapshot(Rect Screen, Rect Sheet, IReadOnlyList<(string Name, Rect Rect)> Cards,
        IReadOnlyList<(string Name, Rect Rect)> Dice, Rect? Panel, bool DiceAtRest);

    /// <summary>The game scene's rectangles now; none outside the game scene.</summary>
    public static Snapshot? Take()
    {
        if (GameScene.Current is not { } p || !p.Camera.IsAlive()) return null;
        var dice = p.Controller.dice.Where(d => d.IsAlive()).Select(d => (d.Root.Name, DieImage(p.Camera, d))).ToList();
        var atRest = p.Game.gameState == KolvoGameState.PlayerSelection && !KolvoGUIController.AnyRollingDice(p.Controller.dice);
        Rect? panel = p.GameOver.GameObject.ActiveInHierarchy ? ((RectTransform)p.GameOver.Transform).ScreenRect : null;
        return new Snapshot(new Rect(0, 0, p.Camera.PixelWidth, p.Camera.PixelHeight), ((RectTransform)p.Sheet.Transform).ScreenRect,
            StripCards(p.Strip), dice, panel, atRest);
    }

    /// <summary>The screen rectangle of a die's cube as it lies, grown by the outline drawn round a held die.</summary>
    public static Rect DieImage(Camera camera, DiceVisual die)
    {
        var box = die.GetComponent<BoxCollider>()?.Bounds ?? new Bounds(die.Transform.Position, Vector3.Zero);
        var grow = new Vector3((die.GetComponentInChildren<OutlineEffect>(includeInactive: true)?.outlineWidth ?? 0) / 2);
        return KolvoGUIController.ScreenBounds(camera, box.Min - grow, box.Max + grow);
    }

    /// <summary>The seats' cards in the strip, as drawn (the current seat's larger), named by the shown name.</summary>
    public static List<(string Name, Rect Rect)> StripCards(PlayerList strip) =>
        strip.Transform.Children.OfType<RectTransform>().Where(c => c.GameObject.ActiveInHierarchy)
            .Select(c => (c.GameObject.GetComponent<PlayerListObject>()?.playerName?.Value ?? c.GameObject.Name, c.ScreenRect)).ToList();

    public static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    public static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f
        && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>
    /// What is wrong with the snapshot: dice at rest that leave the screen or lie on the sheet or a card, a panel
    /// that leaves the screen or covers a card. Empty when all is well.
    /// </summary>
    public static List<string> Faults(Snapshot s)
    {
        var faults = new List<string>();
        if (s.DiceAtRest)
            foreach (var (die, image) in s.Dice)
            {
                if (!Inside(image, s.Screen)) faults.Add($"{die} {image} leaves the window {s.Screen}");
                if (Overlap(image, s.Sheet)) faults.Add($"{die} {image} lies on the sheet {s.Sheet}");
                foreach (var (seat, card) in s.Cards)
                    if (Overlap(image, card)) faults.Add($"{die} {image} lies under {seat}'s card {card}");
            }
        if (s.Panel is { } panel)
        {
            if (!Inside(panel, s.Screen)) faults.Add($"the game-over panel {panel} leaves the window {s.Screen}");
            foreach (var (seat, card) in s.Cards)
                if (Overlap(panel, card)) faults.Add($"the game-over panel {panel} covers {seat}'s card {card}");
        }
        return faults;
    }

    /// <summary>Starts writing to the file named by <see cref="LogVariable"/>, when it is set.</summary>
    public static void StartLogFromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(LogVariable);
        if (string.IsNullOrEmpty(path)) return;
        var go = new GameObject("ScreenLayoutLog");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<LogWriter>().path = path;
    }

    /// <summary>
    /// One line per frame with the dice at rest or the panel shown: "rest" or "over", then each fault found
    /// ("fault: ..."), so a check on the window reads the counts and the faults.
    /// </summary>
    private sealed class LogWriter : Behaviour
    {
        public string path = "";
        private StreamWriter? writer;

        protected override void LateUpdate()
        {
            if (Take() is not { } s || !(s.DiceAtRest || s.Panel is not null)) return;
            writer ??= new StreamWriter(path, append: false) { AutoFlush = true };
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(s.Panel is null ? "rest" : "over")} {s.Screen.Width}x{s.Screen.Height}"));
            foreach (var f in Faults(s)) writer.WriteLine("fault: " + f);
        }

        protected override void OnDestroy() => writer?.Dispose();
    }
}
