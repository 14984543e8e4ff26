/*
 * Opens each menu screen in German in three window shapes and collects the labels whose text does
 * not show whole; a case passes when that collection is empty.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Localization;

namespace Kolvo.Game.Tests;

/// <summary>The menu screens in the longer German translation: no label loses its end in a wide, tall or square window.</summary>
public sealed class MenuTextFitTests
{
    public static TheoryData<string, int, int> Screens()
    {
        // Six screens in three shapes make 18 cases.
        var data = new TheoryData<string, int, int>();
        foreach (var screen in new[] { "Setup", "Rules", "Settings", "HighScores", "Leagues", "Shop" })
            foreach (var (w, h) in new[] { (1280, 720), (720, 1280), (800, 800) })
                data.Add(screen, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_label_shows_whole_in_German(string screen, int width, int height)
    {
        using var s = new SetupScreenHarness(width, height);
        LocalizationManager.CurrentLanguage = "German";
        s.Step(3);
        if (screen == "Rules") s.screen.ShowRules();
        else if (screen != "Setup")
        {
            s.menu.Controller.ShowMainMenu();
            s.Step(3);
            // The case's name is matched against the buttons' own names, and Single throws if none
            // fits, so the two must stay equal.
            var button = new[] { s.menu.Settings, s.menu.HighScores, s.menu.Leagues, s.menu.Shop }.Single(b => b.Name == screen);
            s.Tap(button);
        }
        s.Step(10);
        // Hidden, disabled and blank texts are left out, as they show nothing to cut. Each entry
        // pairs the object's name with its text, so a failure names the label.
        var cut = EngineObject.FindObjectsOfType<Text>()
            .Where(t => t.GameObject.ActiveInHierarchy && t.Enabled && t.Value.Trim().Length > 0 && !TextFit.ShowsWhole(t))
            .Select(t => $"{t.GameObject.Name}: {t.Value}");
        Assert.Empty(cut);
    }
}
