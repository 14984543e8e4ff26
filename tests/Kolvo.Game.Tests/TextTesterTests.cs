/*
 * Checks the component that walks one text through terms, languages and fonts, by its log lines
 * and the text it shows. The first test replaces the localisation with a table of three terms in
 * two languages, starts a run by hand and samples the text every 0.1 s. The second relies on the
 * run that begins when the component is created and looks at its first output before any frame is
 * stepped.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Localization;

namespace Kolvo.Game.Tests;

/// <summary>The translator's check that shows every term in every language with each font.</summary>
public sealed class TextTesterTests
{
    private const float Frame = 1f / 40f; // four frames a tenth of a second

    [Fact]
    public void Every_term_in_every_language_with_each_font_a_tenth_of_a_second_apart()
    {
        Log.Quiet = true;
        using var host = new Host(new HostOptions { FrameTime = Frame });
        // Two fonts, two languages and three terms make 12 showings, one for each step of the loop
        // below.
        LocalizationManager.Use(host.Engine, new LocalizationPackage(new[]
        {
            new TermTable("English", "en", new Dictionary<string, string> { ["A"] = "one", ["B"] = "two", ["C"] = "three" }),
            new TermTable("German", "de", new Dictionary<string, string> { ["A"] = "eins", ["B"] = "zwei", ["C"] = "drei" }),
        }));
        var bold = Font.DefaultBold;
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
        var text = UiBuild.Text("Sample", canvas.Transform, "", 40, TextAnchor.MiddleCenter, Color.White);
        var tester = text.GameObject.AddComponent<TestTextsL2>(t => t._fonts = new[] { Font.Default, bold });

        // Starts after the component is created and before Test, so lines logged during creation
        // stay out of the comparison.
        using var lines = Log.StartCapture();
        tester.Test(new[] { "A", "B", "C" }, new[] { "English", "German" });
        var shownAt = new List<string>();
        for (var step = 0; step < 12; step++)
        {
            // Read before stepping, so the first sample is what Test put up at once.
            shownAt.Add(text.Value);
            host.StepSeconds(0.1f);
        }

        var expected = new List<string>();
        // The language line comes again for each font: 2 fonts x 2 languages x (1 + 3) lines make
        // 16.
        foreach (var _ in new[] { "regular", "bold" })
            foreach (var language in new[] { "English", "German" })
            {
                expected.Add("Set Language: " + language);
                foreach (var term in new[] { "A", "B", "C" }) expected.Add($"Term: {term} Lang: {language}");
            }
        Assert.Equal(expected, lines.Lines(LogLevel.Info));
        Assert.Equal(new[] { "one", "two", "three", "eins", "zwei", "drei", "one", "two", "three", "eins", "zwei", "drei" }, shownAt);
        // The run leaves its last font and language in place and does not restore the earlier
        // ones.
        Assert.Same(bold, text.Font);
        Assert.Equal("German", LocalizationManager.For(host.Engine).CurrentLanguage);
    }

    [Fact]
    public void Created_it_runs_over_the_shipped_terms_and_languages()
    {
        Log.Quiet = true;
        using var host = new Host(new HostOptions { FrameTime = Frame });
        // Capturing has to begin before the component is added, because the lines checked are
        // logged during its creation.
        using var lines = Log.StartCapture();
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
        var text = UiBuild.Text("Sample", canvas.Transform, "", 40, TextAnchor.MiddleCenter, Color.White);
        text.GameObject.AddComponent<TestTextsL2>(t => t._fonts = new[] { Font.Default });
        var first = LocalizationManager.GetTermsList()[0];
        // No frame has been stepped, so exactly one language and one term have been handled so
        // far.
        Assert.Equal(new[] { "Set Language: English", $"Term: {first} Lang: English" }, lines.Lines(LogLevel.Info));
        Assert.Equal(LocalizationManager.GetTranslation(first), text.Value);
    }
}
