using System.Globalization;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform;

/// <summary>
/// The title gallery: the menu's title picture alone, in the dress of the clock's date (--date picks the day), with
/// the figures bumping in turn so a screenshot can catch one mid-bump; the line at the bottom names the date.
/// </summary>
public static class TitleGallery
{
    public static void Build(Scene scene)
    {
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
        var title = TitlePrefabs.Build(canvas.Transform);
        var day = RunningEngine.Get().Clock.Today;
        var note = UiBuild.Text("Date", canvas.Transform, "", 20, TextAnchor.MiddleCenter, Color.White);
        note.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(0, 26));
        note.Value = day.ToString("d MMMM yyyy", CultureInfo.InvariantCulture) + (Christmas.IsChristmas() ? ": winter" : ": out of season")
            + (title.Controller.IsThemeOn ? ", snow falling (double tap the logo to switch)" : "");
        new GameObject("Bumper").AddComponent<Bumper>(b => b.figures = title.Figures);
    }

    // Presses one figure after the other, a second apart, starting half a second in.
    private sealed class Bumper : Behaviour
    {
        public IReadOnlyList<TitleScreenPeopleAnim> figures = Array.Empty<TitleScreenPeopleAnim>();
        private float next = 0.5f;
        private int turn;

        protected override void Update()
        {
            if (figures.Count == 0 || Time.GameTime < next) return;
            next += 1f;
            figures[turn++ % figures.Count].Press();
        }
    }
}
