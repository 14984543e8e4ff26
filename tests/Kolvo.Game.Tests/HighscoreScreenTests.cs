/*
 * Covers the path from stored Prefs entries to the rows on screen. Open starts the app up to the
 * finished main menu, Store writes entries straight to Prefs, OpenTable clicks through to the
 * tables, and ClickTab picks the list by dice and rules. Entries must be stored before the table
 * is opened or a tab is clicked, because that is when the rows are built. Rows then reads the
 * texts back from the row objects. The culture test needs no host and calls the controller's
 * picker directly.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;

namespace Kolvo.Game.Tests;

/// <summary>The local high-score tables as the main menu's High scores button opens them, stepped headless.</summary>
public sealed class HighscoreScreenTests : IDisposable
{
    /// <summary>
    /// Stays null in a test that never calls Open, such as the culture test, hence the null check
    /// in Dispose.
    /// </summary>
    private Host host = null!;

    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Looked up on each use, because loading the menu again replaces its parts and a kept
    /// reference would point at the old scene.
    /// </summary>
    private static MainMenuScene.Parts Menu => MainMenuScene.Current ?? throw new InvalidOperationException("no main menu");
    private static HighscoreController Screen => Menu.HighScore.Controller;

    /// <summary>
    /// A locale has to go in through the set-up callback, which runs before the start-up does.
    /// Changes in beforeMenu need a running app, so they come after it and are followed by a second
    /// load of the menu.
    /// </summary>
    private void Open(Action? beforeMenu = null, DeviceLocale? locale = null)
    {
        Log.Quiet = true;
        host = GameStart.Open((int)KolvoScenes.MainMenu, new HostOptions { FrameTime = 0.1f, ScreenWidth = 1280, ScreenHeight = 720 },
            setup: e =>
            {
                e.Screen.RotatesOnRequest = false;
                if (locale is not null) e.Device.Locale = locale;
            }, untilInit: true);
        host.Step();
        // A message panel may be open once the start-up is done; it is dismissed by its own button
        // before a test clicks the menu.
        if (Menu.Controller.messagePanel is { IsVisible: true } gift) MainMenuTests.Click(host, gift.GetComponentInChildren<Button>()!);
        if (beforeMenu is not null)
        {
            // the set-up is read when the menu is built
            beforeMenu();
            // The first menu was built before the change. The three frames let the new one open
            // before Menu is read again.
            KolvoSceneLoader.LoadMainMenu();
            host.Step(3);
        }
    }

    /// <summary>
    /// Writes the keys directly instead of using AddEntry, which sorts entries and refuses a zero
    /// score. That way a test can leave gaps between places, store a score of 0 or a date that does
    /// not parse.
    /// </summary>
    private static void Store(bool fiveDice, bool us, int place, string name, int score, string type = HighScoresStorage.TYPE_HUMAN,
        string date = "2021-03-04")
    {
        var prefix = HighScoresStorage.GetPrefix(fiveDice, us) + place;
        Prefs.SetInt(prefix + HighScoresStorage.HPlayerScore, score);
        Prefs.SetString(prefix + HighScoresStorage.HPlayerName, name);
        Prefs.SetString(prefix + HighScoresStorage.HPlayerType, type);
        Prefs.SetString(prefix + HighScoresStorage.HPlayerDate, date);
    }

    private void OpenTable()
    {
        MainMenuTests.Click(host, Menu.HighScores);
        Assert.Equal(MenuState.highscore, MainMenuController.state);
        Assert.True(Screen.GameObject.ActiveInHierarchy);
    }

    /// <summary>Each row's three texts: date, name, score.</summary>
    private static List<string[]> Rows() => Screen.tableRoot!.Children
        .Select(r => r.GameObject.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Value).ToArray())
        .ToList();

    /// <summary>
    /// Matches the object's name and the count, so a placeholder shown next to result rows would
    /// not pass.
    /// </summary>
    private static bool ShowsNoHighscoreRow() =>
        Screen.tableRoot!.Children.Count == 1 && Screen.tableRoot.Children[0].Name == "NoHighscoreRow";

    /// <summary>
    /// On the dice tabs, index 0 is five dice and 1 is six; on the rules tabs, 0 is EU and 1 is US.
    /// </summary>
    private void ClickTab(ToggleButtonImg tabs, int index) => MainMenuTests.Click(host, tabs.buttons[index]);

    [Fact]
    public void A_list_of_only_computer_results_shows_the_no_high_score_row()
    {
        Open();
        Store(true, true, 1, "Robo", 250, HighScoresStorage.TYPE_AI);
        Store(true, true, 2, "Gizmo", 200, HighScoresStorage.TYPE_AI);
        OpenTable();
        // The screen opens on the list of the match set-up, so the tabs are clicked to be sure of
        // the US five-dice list.
        ClickTab(Screen.dices!, 0);
        ClickTab(Screen.rules!, 1);
        Assert.True(ShowsNoHighscoreRow());
    }

    [Fact]
    public void Rows_with_no_score_and_missing_places_are_skipped_while_online_results_show()
    {
        Open();
        Store(false, false, 1, "Alice", 300);
        Store(false, false, 2, "Zero", 0);
        // place 3 missing
        Store(false, false, 4, "Online Olga", 250, HighScoresStorage.TYPE_REMOTE);
        Store(false, false, 5, "Robo", 240, HighScoresStorage.TYPE_AI);
        Store(false, false, 6, "Bob", 100);
        OpenTable();
        ClickTab(Screen.dices!, 1);
        ClickTab(Screen.rules!, 0);
        // Places 2 (score 0), 3 (missing) and 5 (computer) give no row, and none of them ends the
        // list: Bob at place 6 still shows.
        Assert.Equal(new[] { "Alice", "Online Olga", "Bob" }, Rows().Select(r => r[1]));
        Assert.Equal(new[] { "300", "250", "100" }, Rows().Select(r => r[2]));
    }

    [Theory]
    [InlineData(0, 0, "EU five")]
    [InlineData(1, 0, "EU six")]
    [InlineData(0, 1, "US five")]
    [InlineData(1, 1, "US six")]
    public void The_tabs_choose_each_of_the_four_lists(int dice, int rules, string expected)
    {
        Open();
        // Each list gets one entry named after it, so the single row on screen tells which list
        // was read.
        Store(true, false, 1, "EU five", 10);
        Store(false, false, 1, "EU six", 10);
        Store(true, true, 1, "US five", 10);
        Store(false, true, 1, "US six", 10);
        OpenTable();
        // from the other corner, so every click changes a tab
        ClickTab(Screen.dices!, 1 - dice);
        ClickTab(Screen.rules!, 1 - rules);
        ClickTab(Screen.dices!, dice);
        ClickTab(Screen.rules!, rules);
        Assert.Equal(expected, Assert.Single(Rows())[1]);
    }

    /// <summary>
    /// The debug rules have no tab of their own and open on the US one.
    /// </summary>
    [Theory]
    [InlineData(true, KolvoGameRules.EU, 0, 0)]
    [InlineData(false, KolvoGameRules.US, 1, 1)]
    [InlineData(true, KolvoGameRules.DebugGame, 0, 1)]
    public void The_tabs_open_on_the_match_set_up(bool fiveDice, KolvoGameRules rules, int diceTab, int rulesTab)
    {
        Open(() =>
        {
            var config = KolvoGameConfig.LazyInstantiate();
            config.isFiveDiceGame = fiveDice;
            config.rules = rules;
            // Saved before the menu is loaded again, since the new menu takes its tabs from the
            // configuration.
            config.SaveConfig();
        });
        OpenTable();
        Assert.Equal(diceTab, Screen.dices!.selectedIndex);
        Assert.Equal(rulesTab, Screen.rules!.selectedIndex);
    }

    /// <summary>
    /// An unknown language and region fall back to the British format. Text not in the stored
    /// year-month-day form, or empty, is shown unchanged.
    /// </summary>
    [Theory]
    [InlineData("en", "US", "2021-03-04", "3/4/2021")]
    [InlineData("en", "GB", "2021-03-04", "04/03/2021")]
    [InlineData("de", "DE", "2021-03-04", "04.03.2021")]
    [InlineData("xx", "QQ", "2021-03-04", "04/03/2021")]
    [InlineData("de", "DE", "04.03.2021", "04.03.2021")]
    [InlineData("en", "US", "", "")]
    public void A_stored_date_shows_in_the_short_format_of_the_device_and_one_that_does_not_read_stays_raw(
        string language, string region, string stored, string shown)
    {
        Open(locale: new DeviceLocale(language, region));
        Store(true, false, 1, "Alice", 120, date: stored);
        // A second row with a good date shows that an unreadable one neither drops its own row nor
        // stops those after it.
        Store(true, false, 2, "Bob", 110, date: "2021-12-31");
        OpenTable();
        ClickTab(Screen.dices!, 0);
        ClickTab(Screen.rules!, 0);
        var rows = Rows();
        Assert.Equal(2, rows.Count);
        Assert.Equal(shown, rows[0][0]);
        Assert.Equal(new[] { "Alice", "Bob" }, rows.Select(r => r[1]));
    }

    /// <summary>
    /// An exact language and region match wins, then a culture of the region. An unknown or empty
    /// region gives en-GB.
    /// </summary>
    [Theory]
    [InlineData("en-US", "en-US")]
    [InlineData("de-AT", "de-AT")]
    [InlineData("fr-DE", "de-DE")]
    [InlineData("xx-QQ", "en-GB")]
    [InlineData("en-", "en-GB")]
    public void The_display_culture_is_one_of_the_region_with_the_language_if_it_has_one(string locale, string culture)
    {
        var all = System.Globalization.CultureInfo.GetCultures(System.Globalization.CultureTypes.AllCultures);
        var picked = HighscoreController.PickCulture(locale, all);
        if (culture == "de-DE")
        {
            // no French culture of Germany: some culture of the region, first by the platform's order
            Assert.Contains("DE", picked);
            // Which culture of the region comes first depends on the platform's data, so the
            // expected name is found by the same scan. The length check passes over the invariant
            // culture, whose name is empty.
            Assert.Equal(all.First(c => c.Name.Length > 0 && c.Name.Contains("DE", StringComparison.Ordinal)).Name, picked);
        }
        else Assert.Equal(culture, picked);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(20)]
    public void The_table_is_as_tall_as_its_view_or_its_rows_whichever_is_more(int rows)
    {
        Open();
        for (var place = 1; place <= rows; place++) Store(true, false, place, "P" + place, 300 - place);
        OpenTable();
        ClickTab(Screen.dices!, 0);
        ClickTab(Screen.rules!, 0);
        Assert.Equal(rows, Rows().Count);
        var view = ((RectTransform)Screen.scrollRect!.Transform).RectSize.Y;
        // Few rows are stretched to the height of the view so the table fills it; many rows make
        // it taller, which is what there is to scroll.
        var expected = Math.Max(view, rows * HighscorePrefabs.RowHeight);
        Assert.Equal(expected, Screen.tableRoot!.RectSize.Y, 2);
        // the rows stack from the top without overlapping
        var tops = Screen.tableRoot.Children.Select(c => ((RectTransform)c).AnchoredPosition.Y).ToArray();
        // Y grows upwards, so row i hangs at -i times the row height: 0, -h, -2h and so on.
        Assert.Equal(Enumerable.Range(0, rows).Select(i => -i * HighscorePrefabs.RowHeight), tops);
        // a table longer than its view opens at its top
        if (rows * HighscorePrefabs.RowHeight > view) Assert.Equal(1f, Screen.scrollRect.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Back_returns_to_the_main_menu_and_the_next_visit_shows_the_newest_list()
    {
        Open();
        OpenTable();
        ClickTab(Screen.dices!, 0);
        ClickTab(Screen.rules!, 0);
        Assert.True(ShowsNoHighscoreRow());
        MainMenuTests.Click(host, Menu.HighScore.Back);
        Assert.Equal(MenuState.mainmenu, MainMenuController.state);
        Assert.False(Screen.GameObject.ActiveSelf);

        // Added through the player's live high scores while the table is closed. No tab is clicked
        // afterwards, so the table must come back on the five-dice EU list and read it anew.
        ProgressManager.playerData.HighScores.AddEntry(true, false, KolvoPlayerType.Local, "Newcomer", 77);
        OpenTable();
        Assert.Equal("Newcomer", Assert.Single(Rows())[1]);
    }
}
