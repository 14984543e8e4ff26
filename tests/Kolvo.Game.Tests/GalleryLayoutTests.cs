/*
 * Opens galleries by their command line names, steps the host until their content is in place, and
 * compares the screen rectangles of texts, panels, popups and buttons. Open depends on the scenes
 * registered while the constructor builds the host. Inside and Overlap carry the layout checks,
 * and both forgive half a pixel so that rounding in the layout does not fail a test.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

/// <summary>The galleries as the command line opens them, laid out at the window's default size.</summary>
public sealed class GalleryLayoutTests : IDisposable
{
    private readonly Host host;

    public GalleryLayoutTests()
    {
        Log.Quiet = true;
        host = new Host(new HostOptions { FrameTime = 0.1f, ScreenWidth = 1280, ScreenHeight = 720, Setup = e => SceneList.Register(e.Scenes) });
    }

    public void Dispose() => host.Dispose();

    private void Open(string gallery)
    {
        host.Engine.Scenes.Load(SceneList.Galleries[gallery]);
        host.Step();
    }

    /// <summary>
    /// Single throws when no text or more than one has this name, so a renamed or doubled object
    /// fails the test at once.
    /// </summary>
    private static Text TextNamed(string name) =>
        EngineObject.FindObjectsOfType<Text>().Single(t => t.GameObject.Name == name);

    internal static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f
        && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    [Fact]
    public void The_dice_gallery_titles_its_banner_on_one_line_and_reads_out_the_throw_beside_the_table()
    {
        Open("dice");
        host.StepSeconds(2.5f); // the first throw has landed

        var title = TextNamed("Title");
        var banner = ((RectTransform)title.Transform.Parent!).ScreenRect;
        // One layout line means the title was not wrapped to fit its banner.
        Assert.Single(title.Layout.Lines);
        Assert.True(Inside(title.RectTransform.ScreenRect, banner), $"the title {title.RectTransform.ScreenRect} leaves its banner {banner}");

        // The panel in the sheet's place is not empty: it names the throw and every die's face.
        var panel = (RectTransform)GameObject.Find("Sheet")!.Transform;
        // Texts without a value draw nothing, so their rectangles are left out of the check.
        var texts = panel.GameObject.GetComponentsInChildren<Text>().Where(t => t.Value.Length > 0).ToList();
        Assert.All(texts, t => Assert.True(Inside(t.RectTransform.ScreenRect, panel.ScreenRect), $"'{t.Value}' leaves the panel"));
        // Inactive objects are searched too, so the controller is found even when the gallery
        // keeps it switched off.
        var dice = EngineObject.FindObjectOfType<KolvoGUIController>(includeInactive: true)!.dice;
        for (var i = 0; i < dice.Count; i++)
            Assert.Contains(texts, t => t.Value.StartsWith($"Die {i + 1}: {(int)dice[i].face}", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Value.StartsWith("Throw 1", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rectangles that only touch do not overlap: with a from 0 to 100 and b starting at 100, the
    /// test 100 &lt; 99.5 fails. They must intersect by more than half a pixel on both axes.
    /// </summary>
    internal static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    // the dialog and the message are cards on a shade; the busy panel is a card of its own
    private static RectTransform Card(GameObject popup) =>
        (RectTransform)(popup.GetComponent<LoadingPanel>() is null ? popup.Transform.GetChild(0) : popup.Transform);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_popups_gallery_keeps_its_buttons_and_its_open_popups_apart_and_on_the_screen(int width, int height)
    {
        // The size is set before the gallery loads, so the scene is built for this screen and not
        // resized afterwards.
        host.SetScreenSize(width, height);
        Open("popups");
        host.Step(3); // everything opens on the second frame
        var screen = new Rect(0, 0, width, height);
        var popups = new[] { "DialogPanel", "MessagePanel", "LoadingPanel" }
            .Select(n => (Name: n, Rect: Card(GameObject.Find(n)!).ScreenRect)).ToList();
        // Takes the direct children of Buttons, so a button added there later is checked without a
        // change here.
        var buttons = GameObject.Find("Buttons")!.Transform.Children.Select(b => (Name: b.GameObject.Name, Rect: ((RectTransform)b).ScreenRect)).ToList();
        foreach (var (name, rect) in popups.Concat(buttons))
            Assert.True(Inside(rect, screen), $"{name} {rect} leaves the {width}x{height} screen");
        foreach (var (name, rect) in popups)
        {
            foreach (var b in buttons) Assert.False(Overlap(rect, b.Rect), $"the button {b.Name} covers {name}");
            // The name filter keeps a popup from being compared with itself, which would count as
            // an overlap.
            foreach (var other in popups.Where(o => o.Name != name)) Assert.False(Overlap(rect, other.Rect), $"{other.Name} covers {name}");
        }
    }
}
