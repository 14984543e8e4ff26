/*
 * Builds the whole high-score screen in one pass and connects it to the controllers that fill it.
 * Screen creates the hot-seat and online faces under a shared content rectangle, then assigns
 * their parts to HighScoreLeagues and HighscoreController, and only then attaches the tab handlers
 * and calls TakeSetup. The rows are passed on as templates, so the lists are empty when the screen
 * is returned. Both the online face and the screen end up inactive, and showing them is left to
 * other code.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform;

/// <summary>
/// The high-score screen built by code: the hot-seat face (dice and rules tabs over the local table) and the online
/// face (league or top-players tabs; the league buttons with their icons, the triangle under the chosen one and
/// the league's name over its list; the top players' list), each face a canvas group, and the spinner.
/// </summary>
public static class HighscorePrefabs
{
    /// <summary>
    /// Includes the gap between rows: the card inside leaves 4 free at the bottom and is 52 high.
    /// </summary>
    public const float RowHeight = 56f;
    public const float ItemHeight = 52f;
    /// <summary>
    /// The distance between the centres of neighbouring league buttons. They are 96 wide, so 16
    /// stays free between them.
    /// </summary>
    public const float LeagueStep = 112f;
    private static readonly Color Gold = MenuPopupPrefabs.Gold;

    /// <summary>The parts tests and galleries reach.</summary>
    public sealed class Parts
    {
        public required HighscoreController Controller;
        public required HighScoreLeagues Leagues;
        public required Button Back;
        public required HighscoreOnlineIconController Icons;
        /// <summary>Holds both faces below the title; the menu's screen-fit sets its width.</summary>
        public required RectTransform Content;
    }

    /// <summary>
    /// Keep the order of the steps: components are added before the buttons whose handlers call
    /// them, their fields are filled before the tabs get listeners, and hiding comes last.
    /// </summary>
    public static Parts Screen(Transform parent)
    {
        var (panel, back) = MenuScreenKit.Screen("HighScore", parent, LocTermKeys.Highscore_Title);
        var c = panel.GameObject.AddComponent<HighscoreController>();

        // ---- hot-seat face ----
        var content = UiBuild.Rect("Content", panel);
        content.Stretch();
        var hotseat = Face("Hotseat", content);
        var dices = MenuScreenKit.Tabs("Dices", hotseat.Transform, LocTermKeys.SetupGame_DiceCount_Five, LocTermKeys.SetupGame_DiceCount_Six);
        ((RectTransform)dices.Transform).Set(new Vector2(0, 1), new Vector2(0.49f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 52));
        // The two tab groups share the row by fractions of its width, ending at 0.49 and starting
        // at 0.51, so a gap of 2 percent remains at every width.
        var rules = MenuScreenKit.Tabs("Rules", hotseat.Transform, LocTermKeys.SetupGame_RulesEU, LocTermKeys.SetupGame_RulesUS);
        ((RectTransform)rules.Transform).Set(new Vector2(0.51f, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 52));
        // The table starts 66 below the face's top edge, which is the tab row's 52 and a gap of
        // 14.
        var table = UiBuild.ScrollView("Table", hotseat.Transform, new Color(0, 0, 0, 0.18f));
        table.MovementType = MovementType.Clamped;
        ((RectTransform)table.Transform).Stretch(0, 0, 0, 66);

        // ---- online face ----
        var online = Face("Online", content);
        // The width is reduced by twice GamesServiceRoom, 2 * 128 = 256, because a centred
        // rectangle loses half at each end. That frees the 128 needed on the right and keeps the
        // tabs in the middle.
        var leagueTabs = MenuScreenKit.Tabs("League", online.Transform, LocTermKeys.Highscore_League, LocTermKeys.Highscore_TopPlayers);
        // centred, clear of the two round buttons at the right end of the row
        ((RectTransform)leagueTabs.Transform).Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-2 * GamesServiceRoom, 52));
        // Added before its two buttons, as their click handlers are methods of this component.
        var icons = online.GameObject.AddComponent<HighscoreOnlineIconController>();
        // the games service's own screens
        icons.buttonAchivements = GamesServiceButton("Achievements", online.Transform, 1, "A", icons.ShowAchievements);
        icons.buttonLeaderboard = GamesServiceButton("Leaderboard", online.Transform, 0, "#", icons.ShowLeaderboard);

        // Created early so that the league buttons can refer to it in their handlers. Its
        // remaining fields are assigned further down, before the screen is returned.
        var leagues = online.GameObject.AddComponent<HighScoreLeagues>();
        var leaguesFace = Face("Leagues", (RectTransform)online.Transform, top: 66);
        var buttonsRow = UiBuild.Rect("LeagueButtons", leaguesFace.Transform);
        buttonsRow.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100));
        var catalogue = KolvoCatalogues.Leagues;
        // A button's index is the league's index in the catalogue and also the number passed to
        // ShowLeague, so the order of the catalogue decides all three.
        leagues.buttonsLeague = new Button[catalogue.Length];
        for (var i = 0; i < catalogue.Length; i++)
        {
            // A copy for the handler to capture. The loop variable is shared by all passes, so
            // without the copy each button would ask for the league numbered catalogue.Length, one
            // past the last.
            var id = i;
            // Buttons are spread evenly around the row's centre: with four leagues the offsets are
            // -1.5, -0.5, 0.5 and 1.5 steps, or -168, -56, 56 and 168.
            var b = UiBuild.Button("League" + i, buttonsRow, "", MenuScreenKit.Paper.WithAlpha(0.15f), BuiltinSprites.RoundedRect);
            ((RectTransform)b.Transform).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1),
                new Vector2((i - (catalogue.Length - 1) / 2f) * LeagueStep, 0), new Vector2(96, 96));
            var icon = UiBuild.Image("Icon", b.Transform, Color.White, catalogue[i].sprite);
            icon.PreserveAspect = true;
            // The icon covers most of the button, so it is kept from taking pointer hits meant for
            // the button itself.
            icon.RaycastTarget = false;
            icon.RectTransform.Stretch(8, 8, 8, 8);
            b.OnClick.AddListener(() => leagues.ShowLeague(id));
            leagues.buttonsLeague[i] = b;
        }
        var triangle = UiBuild.Image("Triangle", buttonsRow, Gold, Triangle());
        triangle.RaycastTarget = false;
        // Hangs from the bottom edge of the 100 high row, so it spans 101 to 117 below the top.
        // The league's name follows from 120 to 160 and the list from 166; a change to one of
        // these heights moves the others.
        triangle.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, -1), new Vector2(28, 16));
        var leagueName = UiBuild.Text("LeagueName", leaguesFace.Transform, "", 28, TextAnchor.MiddleCenter, Gold);
        leagueName.FontStyle = FontStyle.Bold;
        leagueName.RaycastTarget = false;
        leagueName.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(0, 40));
        var leagueList = MenuScreenKit.List("LeagueList", leaguesFace.Transform);
        ((RectTransform)leagueList.Transform).Stretch(0, 0, 0, 166);

        var topFace = Face("TopPlayers", (RectTransform)online.Transform, top: 66);
        var topList = MenuScreenKit.List("TopList", topFace.Transform);
        ((RectTransform)topList.Transform).Stretch(0, 0, 0, 0);

        var spinner = UiBuild.Image("Spinner", online.Transform, Gold, BuiltinSprites.Ring);
        spinner.Type = ImageType.Filled;
        spinner.FillMethod = FillMethod.Radial360;
        spinner.RaycastTarget = false;
        spinner.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(72, 72));
        var timer = spinner.GameObject.AddComponent<CountDownTimer>(t => t.image = spinner);
        // Only the image is switched off. The object stays active, so the timer on it is not
        // disabled along with the picture.
        spinner.Enabled = false;

        // From here on the finished parts are handed over. The league face and the top players'
        // face each come as a group, a content rectangle and a scroll view, and the pairs must not
        // be crossed.
        leagues.originItemScore = Item();
        leagues.timer = timer;
        leagues.canvasLeagues = leaguesFace;
        leagues.contentLeagues = leagueList.Content;
        leagues.triangle = triangle.RectTransform;
        leagues.textLeagueName = leagueName;
        leagues.scrollRectLeagues = leagueList;
        leagues.canvasTopPlayers = topFace;
        leagues.contentTopPlayers = topList.Content;
        leagues.scrollRectTopPlayers = topList;

        c.league = leagueTabs;
        c.dices = dices;
        c.rules = rules;
        c.highScoreLeagues = leagues;
        c.highscoreOnline = online;
        c.highscoreHotseat = hotseat;
        c.tableRoot = table.Content;
        c.scrollRect = table;
        c.row = Row();
        c.rowNoHighscore = NoHighscoreRow();
        // The controller's fields are complete at this point, so a handler that runs now or during
        // TakeSetup finds all of the parts assigned above.
        dices.onChange.AddListener(c.UpdateHighscore);
        rules.onChange.AddListener(c.UpdateHighscore);
        leagueTabs.onChange.AddListener(c.OnLeagueTab);
        // the set-up's tabs, read when the screen is made
        c.TakeSetup();

        // The hot-seat face is left active, so it is the one seen if the screen is shown without
        // choosing a face.
        online.GameObject.SetActive(false);
        panel.GameObject.SetActive(false);
        return new Parts { Controller = c, Leagues = leagues, Back = back, Icons = icons, Content = content };
    }

    /// <summary>
    /// Creates a stretched area with a canvas group, so that a face can be faded or blocked as a
    /// whole. The top inset is measured from the given parent: the outer faces clear the title,
    /// while those inside the online face pass 66 to clear its tabs. Nested faces are inset by 24 a
    /// second time at the sides.
    /// </summary>
    private static CanvasGroup Face(string name, RectTransform parent, float top = MenuScreenKit.TitleHeight)
    {
        var rt = UiBuild.Rect(name, parent);
        rt.Stretch(24, 24, 24, top);
        return rt.GameObject.AddComponent<CanvasGroup>();
    }

    // the row's right end taken by the games service's two buttons, with a gap
    private const float GamesServiceRoom = 2 * 60 + 8;

    /// <summary>
    /// Slots count from the right end, 60 apart. Slot 1 covers 60 to 112 from the edge, which stays
    /// within the 128 kept free by GamesServiceRoom.
    /// </summary>
    private static Button GamesServiceButton(string name, Transform parent, int slot, string label, Action click)
    {
        var b = UiBuild.Button(name, parent, label, MenuScreenKit.Green, BuiltinSprites.Circle, 26, Color.White);
        ((RectTransform)b.Transform).Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-slot * 60, 0), new Vector2(52, 52));
        b.OnClick.AddListener(click);
        return b;
    }

    /// <summary>A local table's row: date, name, score.</summary>
    private static Template Row() => new("HighscoreRow", parent =>
    {
        // No component here holds the cells, unlike in the online row, so their object names and
        // order are the only means of telling them apart. Keep these when changing the row.
        var row = UiBuild.Rect("HighscoreRow", parent);
        row.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, RowHeight));
        // the card leaves a gap under it
        var card = UiBuild.Image("Card", row, MenuScreenKit.Paper, BuiltinSprites.RoundedRect);
        card.RaycastTarget = false;
        card.RectTransform.Stretch(6, 4, 6, 0);
        MenuScreenKit.Cell("Date", card.Transform, 0, 0.3f, TextAnchor.MiddleLeft, 22, MenuScreenKit.Ink);
        MenuScreenKit.Cell("Name", card.Transform, 0.3f, 0.75f, TextAnchor.MiddleLeft, 24, MenuScreenKit.Ink).FontStyle = FontStyle.Bold;
        MenuScreenKit.Cell("Score", card.Transform, 0.75f, 1, TextAnchor.MiddleRight, 26, MenuScreenKit.Accent).FontStyle = FontStyle.Bold;
        return row.GameObject;
    });

    private static Template NoHighscoreRow() => new("NoHighscoreRow", parent =>
    {
        var row = UiBuild.Rect("NoHighscoreRow", parent);
        // Has the same top anchoring as a table row, so it can be placed in the same content, but
        // is 120 high and not RowHeight.
        row.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 120));
        var text = MenuScreenKit.Localized(UiBuild.Text("Message", row, LocTermKeys.Highscore_NoHighscoreMessage, 26, TextAnchor.MiddleCenter, MenuScreenKit.Caption),
            LocTermKeys.Highscore_NoHighscoreMessage);
        text.RaycastTarget = false;
        text.RectTransform.Stretch();
        return row.GameObject;
    });

    /// <summary>An online row: place, league icon, name, score, and a gold frame on the player's own row.</summary>
    private static Template Item() => new("HighScoreItem", parent =>
    {
        var row = UiBuild.Image("HighScoreItem", parent!, MenuScreenKit.Paper, BuiltinSprites.RoundedRect);
        row.RaycastTarget = false;
        // The row sets no position or size of its own and only states a preferred height, so it
        // relies on the list's layout to place it.
        row.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = ItemHeight);
        var frame = UiBuild.Image("Frame", row.Transform, Gold, BuiltinSprites.RoundedRect);
        frame.RaycastTarget = false;
        frame.RectTransform.Stretch(-3, -3, -3, -3);
        // The frame has to lie under "Face", which covers all but the 3 it reaches out on each
        // side. The frame object is active in the template, so the item must switch it off for
        // other players' rows.
        frame.Transform.SetSiblingIndex(0);
        var face = UiBuild.Image("Face", row.Transform, MenuScreenKit.Paper, BuiltinSprites.RoundedRect);
        face.RaycastTarget = false;
        face.RectTransform.Stretch();
        var icon = UiBuild.Image("Icon", row.Transform, Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // Placed at 12 percent of the width because the cells around it are also set by fractions:
        // the place ends at 10 percent and the name starts at 18.
        icon.RectTransform.Set(new Vector2(0.12f, 0.5f), new Vector2(0.12f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        var item = row.GameObject.AddComponent<HighScoreItem>();
        item.frame = frame.GameObject;
        item.icon = icon;
        item.textNum = MenuScreenKit.Cell("Num", row.Transform, 0, 0.1f, TextAnchor.MiddleRight, 22, MenuScreenKit.Ink);
        item.textName = MenuScreenKit.Cell("Name", row.Transform, 0.18f, 0.75f, TextAnchor.MiddleLeft, 24, MenuScreenKit.Ink);
        item.textName.FontStyle = FontStyle.Bold;
        item.textScore = MenuScreenKit.Cell("Score", row.Transform, 0.75f, 1, TextAnchor.MiddleRight, 24, MenuScreenKit.Accent);
        item.textScore.FontStyle = FontStyle.Bold;
        return row.GameObject;
    });

    /// <summary>A small triangle pointing up at the chosen league.</summary>
    private static Sprite Triangle() => RunningEngine.Services.GetOrCreate(_ => new TriangleArt()).Sprite;

    /// <summary>
    /// A type of its own, so that the engine's services can store the drawing under it and share
    /// one sprite among screens instead of drawing a texture for each.
    /// </summary>
    private sealed class TriangleArt
    {
        public readonly Sprite Sprite = Draw();

        private static Sprite Draw()
        {
            // Twice the 28 by 16 at which the triangle is shown, which keeps its proportions and
            // leaves detail for larger screens.
            const int w = 56, h = 32;
            var t = new Texture2D(w, h);
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    // rows run bottom-up: the tip at the top
                    var half = (h - 0.5f - y) / h * (w / 2f);
                    // The distance inside the slanted edge, limited to 0 to 1, serves as alpha and
                    // softens the edge. In the bottom row half is 27.5625: the pixel at x = 0 lies
                    // 27.5 from the middle and gets 0.0625, the next one gets 1.
                    var cover = Math.Clamp(half - MathF.Abs(x + 0.5f - w / 2f), 0f, 1f);
                    t.SetPixel(x, y, Color.White.WithAlpha(cover));
                }
            // The pixels set above take effect in the drawn texture only once they are applied, so
            // this follows the loops.
            t.Apply();
            return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
        }
    }
}
