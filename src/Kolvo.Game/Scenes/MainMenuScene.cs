using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Localization;

/// <summary>
/// The menu scene built by code: the title (background and logo), the start buttons, the spinner of the start-up,
/// the coin and rank labels, the panel of a game running underneath, the gift and warning popups, and the new-game
/// set-up and settings screens. A wide window puts the buttons right of the logo's column and the game panel on the left; a tall one
/// stacks logo, buttons and panel. A resized window lays the menu out again for its new shape.
/// </summary>
public static class MainMenuScene
{
    private static readonly Color ButtonGreen = new(0.16f, 0.55f, 0.3f);
    private static readonly Color ButtonDark = new(0.1f, 0.13f, 0.16f, 0.9f);
    private static readonly Color PanelGlass = new(0.05f, 0.08f, 0.07f, 0.82f);
    private static readonly Color Cream = new(0.97f, 0.95f, 0.88f);

    /// <summary>The parts of a built menu, for tests and galleries.</summary>
    public sealed class Parts
    {
        public required MainMenuController Controller;
        public required Canvas Canvas;
        public required Button NewGame;
        public required Button Settings;
        public required Button HighScores;
        public required Button Leagues;
        public required Button Shop;
        public required Button MoreGames;
        public required MoreGamesPrefabs.Parts MoreGamesScreen;
        public required Button Resume;
        public required Button SettingsBack;
        public required HighscorePrefabs.Parts HighScore;
        public required ShopPrefabs.Parts ShopScreen;
        public required GameObject Logo;
        public required TitlePicture Title;
        public required LabelCoins Coins;
        public required LabelRank Rank;
        public required MenuLayout Layout;
    }

    /// <summary>The parts of the menu built last on this engine, while it is loaded.</summary>
    public static Parts? Current => EngineObject.FindObjectOfType<MenuLayout>(includeInactive: true)?.parts;

    public static void Build(Scene scene)
    {
        var tall = Screen.Height > Screen.Width;
        // over the game screen's canvas when the menu is pushed over a match
        var canvas = UiBuild.Canvas("MenuCanvas", tall ? GameScene.PortraitReference : GameScene.LandscapeReference, 0.5f, sortOrder: 10);
        var top = canvas.RectTransform;

        // background, figures and snow stay behind every screen; the logo belongs to the main menu's own objects
        var title = TitlePrefabs.Build(top);

        var rootRect = UiBuild.Rect("MainMenu", top);
        rootRect.Stretch();
        // the menus keep clear of the bottom banner
        canvas.GameObject.AddComponent<CanvasHelper>(h => h.SaveAreaTransform = rootRect);
        var root = rootRect.GameObject;
        var played = MainMenuController.IsAnimationPlayed;

        var logo = title.Logo;
        // the screen-fit scales the holder; the logo's own scale belongs to its intro
        var logoHolder = UiBuild.Rect("LogoScale", rootRect);
        logo.Transform.SetParent(logoHolder);
        logo.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, logo.RectTransform.SizeDelta);
        var jingle = logo.GameObject.AddComponent<StartupJingle>();
        jingle.audioSource = AudioManager.Source(logo.GameObject, GeneratedSounds.Jingle);
        var show = logo.GameObject.AddComponent<ShowUIElements>();
        var logoAnimator = logo.GameObject.AddComponent<Animator>();
        logoAnimator.Controller = LogoIntro(show, jingle);

        var spinner = UiBuild.Image("Timer", rootRect, MenuPopupPrefabs.Gold, BuiltinSprites.Ring);
        spinner.Type = ImageType.Filled;
        spinner.FillMethod = FillMethod.Radial360;
        spinner.Enabled = false; // drawn only while it turns; later menu starts never start it
        var timer = spinner.GameObject.AddComponent<CountDownTimer>(t => t.image = spinner);

        var buttonsRect = UiBuild.Rect("StartButtons", rootRect);
        var buttonsAnimator = buttonsRect.GameObject.AddComponent<Animator>();
        buttonsAnimator.Controller = ButtonsShow();
        var newGame = StartButton(buttonsRect, "NewGame", LocTermKeys.MainScene_NewGame, ButtonGreen);
        var settings = StartButton(buttonsRect, "Settings", LocTermKeys.MainScene_Settings, ButtonDark);
        var highScores = StartButton(buttonsRect, "HighScores", LocTermKeys.MainScene_Highscore, ButtonDark);
        var leagues = StartButton(buttonsRect, "Leagues", LocTermKeys.Highscore_League, ButtonDark);
        var shop = StartButton(buttonsRect, "Shop", LocTermKeys.MainScene_Shop, ButtonDark);
        var moreGames = StartButton(buttonsRect, "MoreGames", LocTermKeys.MainScene_MoreGames, ButtonDark);

        var coins = MenuPopupPrefabs.Coins(rootRect);
        var rank = MenuPopupPrefabs.Rank(rootRect);
        // shown by the intro's end; at once when the intro has run before
        coins.GameObject.SetActive(played);
        rank.GameObject.SetActive(played);
        show.ObjectsToShow.Add(coins.GameObject);
        show.ObjectsToShow.Add(rank.GameObject);

        var (panel, avatars, status, time, resume) = GamePanel(rootRect);

        var message = MenuPopupPrefabs.Message(rootRect);
        var dialog = MenuPopupPrefabs.Dialog(rootRect);

        var setupScreen = SetupGamePrefabs.Screen(top, onlineEnabled: true);
        var highscoreScreen = HighscorePrefabs.Screen(top);
        var shopScreen = ShopPrefabs.Screen(top);
        var settingsScreen = SettingsPrefabs.Screen(top);
        var moreGamesScreen = MoreGamesPrefabs.Screen(top);
        var back = UiBuild.Button("Back", settingsScreen.Transform, "<", ButtonGreen, BuiltinSprites.Circle, 30, Color.White);
        ((RectTransform)back.Transform).Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(44, -44), new Vector2(56, 56));
        settingsScreen.GameObject.SetActive(false);

        var c = root.AddComponent<MainMenuController>(m =>
        {
            m.root = root;
            m.startButtons = buttonsRect.GameObject;
            m.animatorLogo = logoAnimator;
            m.animatorStartButtons = buttonsAnimator;
            m.Timer = timer;
            m.currentGamePanel = panel;
            m.avatars = avatars;
            m.gameStateTitle = status;
            m.gameTimeTitle = time;
            m.messagePanel = message;
            m.dialogPanel = dialog;
            m.giftIcon = MenuPopupPrefabs.CoinIcon();
            m.screenSettings = settingsScreen;
            m.screenMoreGames = moreGamesScreen.Controller;
            m.screenSetupGame = setupScreen;
            m.screenHighScore = highscoreScreen.Controller.GameObject;
            m.screenShop = shopScreen.Controller.GameObject;
        });
        setupScreen.mainMenuController = c;
        setupScreen.GameObject.SetActive(false);
        newGame.OnClick.AddListener(c.OnClickNewGame);
        settings.OnClick.AddListener(c.OnSettingsClick);
        highScores.OnClick.AddListener(c.OnClickHighscore);
        leagues.OnClick.AddListener(c.OnClickLeagues);
        shop.OnClick.AddListener(c.OnClickShop);
        moreGames.OnClick.AddListener(c.OnClickMoreGames);
        resume.OnClick.AddListener(c.ResumeGame);
        back.OnClick.AddListener(c.ShowMainMenu);
        highscoreScreen.Back.OnClick.AddListener(c.ShowMainMenu);
        shopScreen.Controller.mainMenu = c;
        shopScreen.Back.OnClick.AddListener(c.ShowMainMenu);
        moreGamesScreen.Back.OnClick.AddListener(c.ShowMainMenu);

        var fixer = canvas.GameObject.AddComponent<UniversalUIFixer>(f =>
        {
            f.panelCurrentGame = (RectTransform)panel.Transform;
            f.panelAdditionalButtons = buttonsRect;
            f.logoScale = logoHolder;
            f.scrollViewMoreGames = CentreColumn((RectTransform)moreGamesScreen.Controller.scrollRect!.Transform);
            f.panelHighScoreContent = CentreColumn(highscoreScreen.Content);
            f.panelSetupGameContent = CentreColumn(setupScreen.offsetParent!);
            f.tablet = WideSizes;
            f.phone = TallSizes;
            f.byWindowShape = true;
            f.clampToParent = true;
        });
        var layout = canvas.GameObject.AddComponent<MenuLayout>();
        layout.scaler = canvas.GetComponent<CanvasScaler>();
        layout.fixer = fixer;
        layout.logo = logoHolder;
        layout.spinner = spinner.RectTransform;
        layout.buttons = buttonsRect;
        layout.coins = (RectTransform)coins.Transform;
        layout.rank = (RectTransform)rank.Transform;
        layout.panel = (RectTransform)panel.Transform;
        layout.Arrange(tall);
        layout.parts = new Parts
        {
            Controller = c,
            Canvas = canvas,
            NewGame = newGame,
            Settings = settings,
            HighScores = highScores,
            Leagues = leagues,
            Shop = shop,
            MoreGames = moreGames,
            Resume = resume,
            SettingsBack = back,
            HighScore = highscoreScreen,
            ShopScreen = shopScreen,
            MoreGamesScreen = moreGamesScreen,
            Logo = logo.GameObject,
            Title = title,
            Coins = coins,
            Rank = rank,
            Layout = layout,
        };
    }

    // ---- title ----

    /// <summary>The logo's "Play": it drops in, swells and settles; at its end the menu's hidden objects show and the music starts.</summary>
    private static AnimatorController LogoIntro(ShowUIElements show, StartupJingle jingle)
    {
        var intro = new AnimationClip("Intro")
            .AddCurve("", (go, v) => go.Transform.LocalScale = new Vector3(v, v, 1),
                new AnimationCurve(new Keyframe(0, 0.2f), new Keyframe(0.7f, 1.12f), new Keyframe(1.0f, 0.97f), new Keyframe(1.2f, 1)))
            .AddEvent(1.2f, _ =>
            {
                show.ShowObjects();
                jingle.PlayJingle();
            });
        var controller = new AnimatorController().AddParameter("Play", AnimatorParameterType.Trigger);
        var idle = controller.AddState("Idle");
        var play = controller.AddState("Play", intro);
        controller.DefaultState = idle;
        controller.AddTransition(idle, play).WhenTrigger("Play");
        controller.AddTransition(play, idle).AfterClip();
        return controller;
    }

    /// <summary>The buttons' "Show": they grow in from the middle.</summary>
    private static AnimatorController ButtonsShow()
    {
        var clip = new AnimationClip("Show")
            .AddCurve("", (go, v) => go.Transform.LocalScale = new Vector3(v, v, 1),
                new AnimationCurve(new Keyframe(0, 0.6f), new Keyframe(0.22f, 1.05f), new Keyframe(0.35f, 1)));
        var controller = new AnimatorController().AddParameter("Show", AnimatorParameterType.Trigger);
        var idle = controller.AddState("Idle");
        var state = controller.AddState("Show", clip);
        controller.DefaultState = idle;
        controller.AddAnyStateTransition(state).WhenTrigger("Show");
        controller.AddTransition(state, idle).AfterClip();
        return controller;
    }

    public const float ButtonHeight = 72f;
    public const float ButtonStep = 88f;
    public const float ButtonWidth = 360f;

    private static Button StartButton(RectTransform parent, string name, string? term, Color color)
    {
        var b = UiBuild.Button(name, parent, name, color, BuiltinSprites.RoundedRect, 32, Color.White);
        // the column may squeeze its buttons (a banner showing): the label shrinks with them
        var label = UiBuild.ShrinkToFit(b.GetComponentInChildren<Text>()!, 16, 32);
        label.FontStyle = FontStyle.Bold;
        if (term is not null) label.GameObject.AddComponent<LocalizedText>().Term = term;
        return b;
    }

    // ---- the game underneath ----

    public static readonly Vector2 PanelSize = new(360, 300);

    private static (GameObject Panel, Image?[] Avatars, Text Status, Text Time, Button Resume) GamePanel(RectTransform parent)
    {
        var panel = UiBuild.Image("CurrentGamePanel", parent, PanelGlass, BuiltinSprites.RoundedRect);
        var heading = UiBuild.Text("Title", panel.Transform, "Current game", 28, TextAnchor.MiddleCenter, Cream);
        heading.FontStyle = FontStyle.Bold;
        heading.GameObject.AddComponent<LocalizedText>().Term = LocTermKeys.MainMenu_CurrentGame;
        heading.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(-24, 40));

        // the seats shown sit centred in their row
        var row = UiBuild.Rect("Seats", panel.Transform);
        row.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(-24, 74));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.Spacing = 10;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        var avatars = new Image?[KolvoGameConfig.MAX_PLAYERS];
        for (int i = 0; i < avatars.Length; i++)
        {
            var avatar = UiBuild.Image("Seat" + i, row, Color.White, BuiltinSprites.Circle);
            var size = avatar.GameObject.AddComponent<LayoutElement>();
            size.PreferredWidth = size.PreferredHeight = 70;
            avatar.PreserveAspect = true;
            // the seat's colour as a ring over the picture; it hides with the slot
            var ring = UiBuild.Image("Ring", avatar.Transform, GameScreenLinks.SeatColor(SheetColors.Seats.ToArray(), i), BuiltinSprites.Ring);
            ring.RectTransform.Stretch(-4, -4, -4, -4);
            ring.RaycastTarget = false;
            avatars[i] = avatar;
        }

        var status = UiBuild.Text("GameState", panel.Transform, "", 26, TextAnchor.MiddleCenter, MenuPopupPrefabs.Gold);
        status.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(-24, 36));
        var time = UiBuild.Text("GameTime", panel.Transform, "", 20, TextAnchor.MiddleCenter, Cream);
        time.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -192), new Vector2(-24, 26));

        var resume = UiBuild.Button("Resume", panel.Transform, "", ButtonGreen, BuiltinSprites.RoundedRect, 28, Color.White);
        ((RectTransform)resume.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(200, 64));
        var arrow = UiBuild.Image("Play", resume.Transform, Color.White, MenuArt.PlayArrow());
        ((RectTransform)arrow.Transform).Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        arrow.RaycastTarget = false;
        panel.GameObject.SetActive(false);
        return (panel.GameObject, avatars, status, time, resume);
    }

    // ---- layout ----

    public const float ButtonsTopWide = -320f;
    public const float ButtonsTopTall = -420f;

    // The screen-fit's sizes in this menu's units: a wide window takes the tablet's, a tall one the phone's. The
    // running-game panel stays in its column beside the buttons when wide, under the logo, which keeps its size (a
    // larger one would reach the panel); all six buttons fit both shapes; the
    // columns are at most their screen's width (the set-up screen places its parts from its content's top centre, so
    // its width moves none of them).
    public static readonly UniversalUIFixer.Sizes WideSizes = new(PanelSize.X, 1, ButtonsTopWide, true, 1f,
        1200, Vector3.One, 900, 1200);
    public static readonly UniversalUIFixer.Sizes TallSizes = new(640, 1, ButtonsTopTall, true, 1f,
        700, new Vector3(0.9f, 0.9f, 1), 600, 660);

    /// <summary>A rectangle stretched over its parent becomes a column of its width, centred, so a set width stays set.</summary>
    private static RectTransform CentreColumn(RectTransform rect)
    {
        var width = rect.RectSize.X;
        rect.AnchorMin = new Vector2(0.5f, rect.AnchorMin.Y);
        rect.AnchorMax = new Vector2(0.5f, rect.AnchorMax.Y);
        rect.SetSizeWithCurrentAnchors(0, width);
        return rect;
    }

    /// <summary>Places the menu for a wide or a tall window, again whenever the window changes shape.</summary>
    public sealed class MenuLayout : Behaviour
    {
        public CanvasScaler? scaler;
        public UniversalUIFixer? fixer;
        public RectTransform? logo, spinner, buttons, coins, rank, panel;
        public Parts? parts;
        public bool portrait;

        // What the buttons were last fitted to: their parent's height (the banner lifts its foot) and the banner's own.
        private float stackedFor = -1, bannerFor = -1;
        private PanelAdsBanner? closeButton;

        protected override void Update()
        {
            var tall = Screen.Height > Screen.Width;
            if (tall != portrait) Arrange(tall);
            else
            {
                if (buttons?.Parent is RectTransform parent && (parent.RectSize.Y != stackedFor || BannerRoom() != bannerFor)) FitButtons(tall);
                if (!tall) KeepButtonsOffPanel();
            }
        }

        public const float PanelLeft = 40f;
        public const float PanelGap = 24f;

        /// <summary>
        /// Wide: the buttons' column moves right of the game panel when the window is too narrow (4:3, 16:10) for both
        /// around the middle, and back to the middle when it is wide enough; in a squarer window still the panel
        /// shrinks into the room left of the buttons.
        /// </summary>
        private void KeepButtonsOffPanel()
        {
            if (buttons?.Parent is not RectTransform parent) return;
            var room = parent.RectSize.X;
            var side = (room - ButtonWidth) / 2;
            // no game running underneath: the buttons stay in the middle
            var shift = panel is { GameObject.ActiveSelf: true } ? MathF.Max(0, PanelLeft + PanelSize.X + PanelGap - side) : 0;
            // never past the right edge: a window narrower still keeps the buttons whole
            shift = MathF.Min(shift, MathF.Max(0, side - PanelGap));
            if (buttons.AnchoredPosition.X != shift) buttons.AnchoredPosition = new Vector2(shift, buttons.AnchoredPosition.Y);
            if (panel is null) return;
            var s = Math.Clamp((side + shift - PanelGap - PanelLeft) / PanelSize.X, 0.5f, 1f);
            if (panel.LocalScale.X != s) panel.LocalScale = new Vector3(s, s, 1);
        }

        public void Arrange(bool tall)
        {
            portrait = tall;
            if (scaler is not null) scaler.ReferenceResolution = tall ? GameScene.PortraitReference : GameScene.LandscapeReference;
            var topCentre = new Vector2(0.5f, 1);
            // wide: the logo and buttons in the middle column, the game panel on the left; tall: all stacked
            var logoAt = tall ? new Vector2(0, -250) : new Vector2(0, -180);
            // the title fits the logo's size to the width
            logo?.Set(topCentre, topCentre, new Vector2(0.5f, 0.5f), logoAt, Vector2.Zero);
            spinner?.Set(topCentre, topCentre, new Vector2(0.5f, 0.5f), logoAt - new Vector2(0, tall ? 260 : 220), new Vector2(72, 72));
            coins?.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(190, 52));
            rank?.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(230, -24), new Vector2(190, 52));
            if (tall && panel is not null)
            {
                panel.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, PanelSize);
                panel.LocalScale = Vector3.One;
            }
            else panel?.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, PanelSize);
            // the buttons' column and the panel's place
            FitButtons(tall);
            // the screen-fit's widths and scales for this shape
            fixer?.ApplyForShape(!tall);
            if (!tall) KeepButtonsOffPanel();
        }

        private const float PanelFootTall = 210f;
        private const float BannerGap = 8f;

        /// <summary>
        /// The buttons down to the window's foot, or in a tall one to the game panel's top, and the game panel. The
        /// menu's content is lifted by the menus' banner height while the banner shows; the buttons and the panel keep
        /// their places on the window as long as they stay clear of the banner itself and its close button.
        /// </summary>
        private void FitButtons(bool tall)
        {
            if (buttons is null) return;
            var reference = tall ? GameScene.PortraitReference.Y : GameScene.LandscapeReference.Y;
            stackedFor = buttons.Parent is RectTransform parent ? parent.RectSize.Y : -1;
            bannerFor = BannerRoom();
            var lift = stackedFor > 0 ? MathF.Max(0, reference - stackedFor) : 0;
            var buttonsTop = tall ? ButtonsTopTall : ButtonsTopWide;
            float room;
            // the game panel clear of the title's figures at the foot of the screen (wide: and of the logo's first letter above)
            if (tall)
            {
                var panelFoot = MathF.Max(PanelFootTall, bannerFor);
                if (panel is not null) panel.AnchoredPosition = new Vector2(0, panelFoot - lift);
                room = reference + buttonsTop - (panelFoot + PanelSize.Y + 10);
            }
            else
            {
                // its centre stays where it is on the window: the lifted parent's middle is half the lift higher
                if (panel is not null) panel.AnchoredPosition = new Vector2(PanelLeft, -45 - lift / 2);
                room = reference + buttonsTop - MathF.Max(24, bannerFor);
            }
            // the column spans the width; its buttons stand in its middle
            buttons.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, buttonsTop), new Vector2(0, room));
            StackButtons(buttons);
        }

        // the banner's height and a gap, in the menu's units; 0 while none shows
        private float BannerRoom()
        {
            if (buttons?.Parent is not RectTransform parent) return 0;
            var units = PanelAdsBanner.BannerUnits(parent, ref closeButton);
            return units > 0 ? units + BannerGap : 0;
        }

        /// <summary>The shown buttons one under the other, with no gap for the hidden ones, closer when many must fit their rectangle.</summary>
        public static void StackButtons(RectTransform buttons)
        {
            var shown = buttons.Children.Count(c => c.GameObject.ActiveSelf);
            var step = Math.Min(ButtonStep, buttons.SizeDelta.Y / Math.Max(shown, 1));
            var height = Math.Min(ButtonHeight, step - 10);
            var row = 0;
            foreach (var child in buttons.Children)
            {
                if (!child.GameObject.ActiveSelf || child is not RectTransform rt) continue;
                rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -row * step), new Vector2(ButtonWidth, height));
                row++;
            }
        }
    }
}
