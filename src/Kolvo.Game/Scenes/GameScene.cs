using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Ads;

/// <summary>
/// The game scenes (phone and tablet): camera, light and felt table; the match, the computer opponent and the
/// match driver with its dice; the score sheet; the throw, menu and chat buttons; the game-over panel and the
/// store-review prompt. A wide screen puts the sheet on the left and the dice on the right; a tall one puts the
/// sheet at the bottom and the dice above it. A resized window lays the screen out again for its new shape.
/// </summary>
public static class GameScene
{
    public static readonly Vector2 LandscapeReference = new(1280, 720);
    public static readonly Vector2 PortraitReference = new(720, 1280);

    private static readonly Color ThrowGreen = new(0.16f, 0.55f, 0.3f);
    private static readonly Color DarkGlass = new(0.08f, 0.1f, 0.12f, 0.88f);
    private static readonly Color Gold = new(1f, 0.8f, 0.25f);

    private static RectTransform Rt(this Component c) => (RectTransform)c.Transform;

    public static void BuildPhone(Scene scene) => Build(scene, tablet: false);

    public static void BuildTablet(Scene scene) => Build(scene, tablet: true);

    /// <summary>The parts of a built scene, for tests and benchmarks.</summary>
    public sealed class Parts
    {
        public required KolvoGame Game;
        public required KolvoGUIController Controller;
        public required KolvoScoreTable Sheet;
        public required Button ThrowButton;
        public required Button MenuButton;
        public required Button ChatButton;
        public required GameOverPanel GameOver;
        public required Button RestartButton;
        public required GameObject ReviewPrompt;
        public required Camera Camera;
        /// <summary>Whether the screen is laid out tall; follows the window's shape after a resize.</summary>
        public required bool Portrait;
        public required PlayerList Strip;
        public required KolvoMultiplayer Multiplayer;
        public required SearchingForPlayers WaitingRoom;
        public required ConnectionFailurePanel FailurePanel;
        /// <summary>The waiting room's vote-to-start button.</summary>
        public required Button VoteButton;
        public required ChatPanel ChatPanel;
        /// <summary>The connection-lost icon, shown for a moment when an online match goes offline.</summary>
        public required GameObject WifiProblems;
    }

    /// <summary>The parts of the scene built last on this engine.</summary>
    public static Parts? Current => FindParts();

    private static Parts? FindParts()
    {
        var holder = EngineObject.FindObjectOfType<GameSceneParts>(includeInactive: true);
        return holder?.parts;
    }

    private sealed class GameSceneParts : Behaviour
    {
        public Parts? parts;
    }

    public static void Build(Scene scene, bool tablet)
    {
        var portrait = Screen.Height > Screen.Width;
        KolvoGameConfig.LazyInstantiate().LoadConfig();
        var cam = BuildWorld();
        var audio = BuildSounds();

        var game = new GameObject("KolvoGame").AddComponent<KolvoGame>();
        new GameObject("KolvoAI").AddComponent<KolvoAI>().game = game;

        var canvas = UiBuild.Canvas("Canvas", portrait ? PortraitReference : LandscapeReference, 0.5f);
        var root = canvas.RectTransform;
        // the menu pushed over the match hides the game's interface; popping it shows it again
        canvas.GameObject.AddComponent<KolvoSceneDisableOnPushScene>(m => m.OnlyCanvas = true);
        var sheet = ScoreSheetBuilder.Create(root, "ScoreTable", game);
        // Where the tray's near x edge lies on a tall screen: the right edge of the player strip over the table's left side.
        var trayEdge = UiBuild.Rect("TrayEdge", root, new Vector2(0, 0), new Vector2(0, 0), new Vector2(PlayersPrefabs.EntryWidth + 24, 690), new Vector2(0, 0), Vector2.Zero);
        var buttons = BuildButtons(root);

        // Slot that waits for its part: the big labels (PanelBigLabels) join here once their builder exists.

        var controller = BuildController(game, cam, audio, sheet, buttons, trayEdge);
        var waitingRoom = PlayersPrefabs.WaitingRoom(root, game, controller);
        controller.searchingForPlayers = waitingRoom.GameObject;
        // Inside the waiting room: the match's start hides it with the room.
        controller.voteToStart = waitingRoom.voteToStartButton!.GameObject;
        var failure = OnlinePrefabs.FailurePanel(root);
        // Beside the strip, over the dice table: wide or tall, the strip's cards stay in sight.
        foreach (var panel in new[] { waitingRoom.Rt(), failure.Rt() })
            panel.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 40), new Vector2(440, panel.SizeDelta.Y));
        var online = OnlinePrefabs.Online(game, controller, failure);
        controller.multiplayer = online;
        var strip = PlayersPrefabs.Strip(root, Vector2.Zero, game, controller, online);
        controller.playerList = (RectTransform)strip.Transform;
        var set = DiceResources.Make();
        controller.dieTemplate = (name, index) => DiceResources.CreateDie(name, index, set);

        var gameOver = BuildGameOverPanel(root, controller, game, out var restart);
        GameOverPrefabs.KeepClear(gameOver, (RectTransform)strip.Transform, (RectTransform)sheet.Transform);
        controller.gameOverPanel = gameOver;
        controller.newLeaguePanel = GameOverPrefabs.NewLeague(root);
        gameOver.GameObject.SetActive(false);
        var review = BuildReviewPrompt(root, controller, out var reviewText);
        controller.showAppReview = review;
        controller.showAppReviewText = reviewText;

        WireButtons(buttons, controller, game);
        var chat = PlayersPrefabs.Chat(root, game, code => controller.SendChatMessage((int)code), buttons.Chat);
        var wifi = OnlinePrefabs.WifiProblems(root);
        controller.wifiProblems = wifi;

        var layout = controller.GameObject.AddComponent<GameSceneLayout>();
        layout.controller = controller;
        layout.camera = cam;
        layout.nearEdge = buttons.Throw.Rt();
        layout.scaler = canvas.GetComponent<CanvasScaler>();
        layout.sheet = sheet;
        layout.trayEdge = trayEdge;
        layout.strip = (RectTransform)strip.Transform;
        layout.Arrange(portrait);

        layout.parts = controller.GameObject.AddComponent<GameSceneParts>().parts = new Parts
        {
            Game = game,
            Controller = controller,
            Sheet = sheet,
            ThrowButton = buttons.Throw,
            MenuButton = buttons.Menu,
            ChatButton = buttons.Chat,
            GameOver = gameOver,
            RestartButton = restart,
            ReviewPrompt = review,
            Camera = cam,
            Portrait = portrait,
            Strip = strip,
            Multiplayer = online,
            WaitingRoom = waitingRoom,
            FailurePanel = failure,
            VoteButton = waitingRoom.voteToStartButton!,
            ChatPanel = chat,
            WifiProblems = wifi,
        };
    }

    // ---- sheet, buttons and controller ----

    private sealed record Buttons(Button Throw, Button Menu, Button Chat);

    /// <summary>The throw button (bottom right) and the menu and chat buttons (top right).</summary>
    private static Buttons BuildButtons(RectTransform root)
    {
        var throwButton = UiBuild.Button("ThrowButton", root, LocTerms.Get(LocTermKeys.KolvoGame_RollButton), ThrowGreen,
            BuiltinSprites.RoundedRect, 30, Color.White);
        throwButton.GetComponentInChildren<Text>()!.FontStyle = FontStyle.Bold;
        MenuScreenKit.Localized(throwButton.GetComponentInChildren<Text>()!, LocTermKeys.KolvoGame_RollButton);
        throwButton.GameObject.AddComponent<TweenSpriteEnable>();
        throwButton.GameObject.AddComponent<AnimatedButtonDisable>();

        var menuButton = UiBuild.Button("MenuButton", root, "Menu", DarkGlass, BuiltinSprites.RoundedRect, 20, Color.White);
        menuButton.Rt().Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -16), new Vector2(110, 48));
        var chatButton = UiBuild.Button("ChatButton", root, "Chat", DarkGlass, BuiltinSprites.RoundedRect, 20, Color.White);
        chatButton.Rt().Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-136, -16), new Vector2(110, 48));
        return new Buttons(throwButton, menuButton, chatButton);
    }

    /// <summary>The match driver of the screen, given the parts it drives.</summary>
    private static KolvoGUIController BuildController(KolvoGame game, Camera cam, AudioManager audio, KolvoScoreTable sheet,
        Buttons buttons, RectTransform trayEdge)
    {
        var controller = new GameObject("KolvoGUIController").AddComponent<KolvoGUIController>();
        controller.game = game;
        controller.camera = cam;
        controller.audioManager = audio;
        controller.scoreTable = sheet;
        controller.throwButtonT = buttons.Throw.GetComponent<TweenSpriteEnable>();
        controller.throwButtonDisable = buttons.Throw.GetComponent<AnimatedButtonDisable>();
        controller.rightMarginTransform = trayEdge;
        controller.rightMargin = 0.05f;
        return controller;
    }

    private static void WireButtons(Buttons buttons, KolvoGUIController controller, KolvoGame game)
    {
        buttons.Throw.OnClick.AddListener(controller.ThrowClicked);
        buttons.Menu.OnClick.AddListener(controller.Menu);
        // Quick chat only talks to other devices.
        buttons.Chat.GameObject.SetActive(game.IsNetworkGame());
    }

    /// <summary>
    /// Lays the screen out for its shape: the sheet, strip, throw button, camera and tray wide or tall. Keeps the
    /// tray's depth range between the interface at the bottom (the throw button's top edge) and the top of the
    /// screen, measured through the camera, so that dice land where they are seen. After a resize it lays the
    /// screen out again for the new size, the sheet painted anew, at most every <see cref="ResizeInterval"/> seconds
    /// while the size keeps changing (a dragged window edge sends a size every frame). On a tall screen the bottom
    /// advert banner, while it shows, gets the room under the sheet: the sheet, the throw button and the tray move up.
    /// </summary>
    private sealed class GameSceneLayout : Behaviour
    {
        private const float TopMargin = 0.09f; // of the screen height, for the menu button
        public const float ResizeInterval = 0.2f;
        public KolvoGUIController? controller;
        public Camera? camera;
        public RectTransform? nearEdge;
        public CanvasScaler? scaler;
        public KolvoScoreTable? sheet;
        public RectTransform? trayEdge;
        public RectTransform? strip;
        public Parts? parts;
        public bool portrait;
        private Vector2 laidOutFor;
        private float laidOutAt = float.NegativeInfinity;
        /// <summary>Interface units kept free at the bottom of a tall screen for the banner.</summary>
        public float bannerRoom;

        protected override void Start() => Measure();

        protected override void Update()
        {
            var room = portrait ? BannerRoom() : 0;
            if (room != bannerRoom)
            {
                // moved, not placed anew: the sheet keeps the size it was fitted to
                var up = new Vector2(0, room - bannerRoom);
                bannerRoom = room;
                if (sheet is not null) sheet.Rt().AnchoredPosition += up;
                if (nearEdge is not null) nearEdge.AnchoredPosition += up;
                Refit();
            }
            var size = new Vector2(Screen.Width, Screen.Height);
            if (size == laidOutFor || !ScreenFit.HasArea(out _, out _) || Time.UnscaledTime - laidOutAt < ResizeInterval) return;
            laidOutAt = Time.UnscaledTime;
            var tall = Screen.Height > Screen.Width;
            if (tall != portrait) Arrange(tall);
            Refit();
        }

        private void Refit()
        {
            Canvas.ForceUpdateCanvases();
            sheet?.Relayout();
            Measure();
        }

        /// <summary>
        /// The banner's height in interface units while it shows, with a small gap: the strip the ad network draws and
        /// the close button beside it, or the menus' banner height when none is drawn.
        /// </summary>
        private float BannerRoom()
        {
            if (!AdManager.IsBannerShowing) return 0;
            return PanelAdsBanner.BannerUnits(scaler?.Transform.LocalScale.Y ?? 1f, ref closeButton) + Gap;
        }

        private const float Gap = 8;
        private PanelAdsBanner? closeButton;

        /// <summary>Places what differs between a wide and a tall screen.</summary>
        public void Arrange(bool tall)
        {
            portrait = tall;
            bannerRoom = tall ? BannerRoom() : 0;
            if (parts is not null) parts.Portrait = tall;
            if (scaler is not null) scaler.ReferenceResolution = tall ? PortraitReference : LandscapeReference;
            if (sheet is not null)
            {
                sheet.background!.scorePercent = tall ? 0.14f : ScoreSheetBuilder.WideScorePercent;
                sheet.fontSize = tall ? 24 : 22;
                if (tall)
                    sheet.Rt().Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 12 + bannerRoom), new Vector2(-24, 660));
                else
                    sheet.Rt().Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(470, -24));
                sheet.background.PlacedAnew();
            }
            if (nearEdge is not null)
            {
                if (tall) nearEdge.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 690 + bannerRoom), new Vector2(220, 84));
                else nearEdge.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 24), new Vector2(240, 90));
            }
            if (strip is not null) strip.AnchoredPosition = tall ? new Vector2(12, -12) : new Vector2(496, -12);
            if (controller is not null)
            {
                // The tray's near x edge: the sheet's right edge on a wide screen, the strip's on a tall one.
                controller.rightMarginTransform = tall ? trayEdge : sheet?.Rt();
                ApplyTray(controller, tall);
            }
            if (camera is not null)
            {
                var (position, target, fieldOfView) = CameraFor(tall);
                camera.FieldOfView = fieldOfView;
                camera.Transform.Position = position;
                camera.Transform.LookAt(target);
            }
        }

        private void Measure()
        {
            laidOutFor = new Vector2(Screen.Width, Screen.Height);
            if (controller is null || camera is null || nearEdge is null) return;
            var r = nearEdge.ScreenRect;
            var nearY = r.Y + r.Height + 0.02f * Screen.Height;
            var farY = Screen.Height * (1 - TopMargin);
            if (!TableZ(new Vector2(Screen.Width * 0.6f, nearY), out var near) || !TableZ(new Vector2(Screen.Width * 0.6f, farY), out var far)) return;
            // A die stands above the table, so its image reaches higher than its spot: keep a die's size clear at the far edge.
            const float die = DiceResources.DieSize;
            var from = near + die * 0.75f;
            var to = far - die * 1.5f;
            if (to <= from) return;
            controller.boundsFrom.Y = from;
            controller.boundsTo.Y = to;
            controller.lastScreenSize = Vector2.Zero; // refit the tray's x edges with the new depth
        }

        private bool TableZ(Vector2 screen, out float z)
        {
            z = 0;
            var ray = camera!.ScreenPointToRay(screen);
            if (!MathExt.IntersectPlane(new Vector3(0, -1, 0), Vector3.Zero, ray, out var t)) return false;
            z = ray.GetPoint(t).Z;
            return true;
        }
    }

    // ---- world ----

    /// <summary>The stage; the layout places its camera for the screen's shape.</summary>
    private static Camera BuildWorld()
    {
        var (position, target, fieldOfView) = CameraFor(false);
        return TableStage.Build(new TableStage.Settings { FieldOfView = fieldOfView, Position = position, Target = target }).Camera;
    }

    private static (Vector3 Position, Vector3 Target, float FieldOfView) CameraFor(bool portrait)
    {
        // Tall: the camera looks past the table's middle, so the dice land in the upper half above the sheet.
        var target = portrait ? new Vector3(0, 0, -0.55f) : new Vector3(0, 0, 0.1f);
        return (target + TableStage.Orbit(50, portrait ? 3.2f : 2.75f), target, portrait ? 52f : 40f);
    }

    /// <summary>The tray's depth range on the table; its x edges follow the camera and the interface.</summary>
    private static void ApplyTray(KolvoGUIController controller, bool portrait)
    {
        if (portrait)
        {
            controller.boundsFrom = new Vector2(-0.75f, -0.45f);
            controller.boundsTo = new Vector2(0.75f, 0.5f);
        }
        else
        {
            controller.boundsFrom = new Vector2(-1.1f, -0.75f);
            controller.boundsTo = new Vector2(1.3f, 0.55f);
        }
    }

    private static AudioManager BuildSounds()
    {
        var audio = DiceResources.Sounds();
        var go = audio.GameObject;
        audio.roll2 ??= AudioManager.Source(go, GeneratedSounds.Roll2);
        audio.roll3and4 ??= AudioManager.Source(go, GeneratedSounds.Roll3And4);
        audio.roll5and6 ??= AudioManager.Source(go, GeneratedSounds.Roll5And6);
        audio.cross ??= AudioManager.Source(go, GeneratedSounds.Cross);
        audio.bonus ??= AudioManager.Source(go, GeneratedSounds.Bonus);
        audio.kolvo ??= AudioManager.Source(go, GeneratedSounds.Kolvo);
        audio.max ??= AudioManager.Source(go, GeneratedSounds.Max);
        audio.fail ??= AudioManager.Source(go, GeneratedSounds.Fail);
        audio.newGame ??= AudioManager.Source(go, GeneratedSounds.NewGame);
        audio.win1 ??= AudioManager.Source(go, GeneratedSounds.Win);
        audio.win2 ??= audio.win1;
        // One cheer per crowd size until recorded crowds exist.
        var cheer = AudioManager.Source(go, GeneratedSounds.Win);
        if (audio.crowdCat1.Length == 0) audio.crowdCat1 = new[] { cheer };
        if (audio.crowdCat2.Length == 0) audio.crowdCat2 = new[] { cheer };
        if (audio.crowdCat3.Length == 0) audio.crowdCat3 = new[] { cheer, audio.kolvo! };
        return audio;
    }

    // ---- game-over panel ----

    private static GameOverPanel BuildGameOverPanel(RectTransform root, KolvoGUIController controller, KolvoGame game, out Button restart)
    {
        var panel = GameOverPrefabs.Panel(root, game, controller, controller.multiplayer);
        // The "final in" countdown belongs to online matches only.
        panel.networkGameOverText?.Transform.Parent?.GameObject.SetActive(game.IsNetworkGame());
        restart = UiBuild.Button("RestartButton", panel.Transform, LocTerms.Get(LocTermKeys.KolvoGame_GameOverPlayAgainButton),
            ThrowGreen, BuiltinSprites.RoundedRect, 24, Color.White);
        restart.Rt().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(220, 54));
        MenuScreenKit.Localized(restart.GetComponentInChildren<Text>()!, LocTermKeys.KolvoGame_GameOverPlayAgainButton);
        restart.OnClick.AddListener(controller.RestartGame);
        if (game.IsNetworkGame()) GameOverPrefabs.FitOnlineRow(panel, restart);
        return panel;
    }

    // ---- review prompt ----

    private static GameObject BuildReviewPrompt(RectTransform root, KolvoGUIController controller, out Text text)
    {
        var panel = UiBuild.Image("ShowAppReview", root, DarkGlass, BuiltinSprites.RoundedRect);
        panel.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 260));
        text = UiBuild.Text("Text", panel.Transform, "Enjoying Kolvo? Please rate it on {store}!", 26, TextAnchor.MiddleCenter, Color.White);
        text.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-48, 120));
        var answers = new (string Label, Action Act)[]
        {
            ("Never", controller.RateGameNever), ("Later", controller.RateGameLater), ("Rate now", controller.RateGameNow),
        };
        for (var i = 0; i < answers.Length; i++)
        {
            var b = UiBuild.Button(answers[i].Label, panel.Transform, answers[i].Label, i == 2 ? ThrowGreen : new Color(0.3f, 0.32f, 0.36f),
                BuiltinSprites.RoundedRect, 22, Color.White);
            b.Rt().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2((i - 1) * 170, 24), new Vector2(155, 56));
            b.OnClick.AddListener(answers[i].Act.Invoke);
        }
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}
