/*
 * Builds a staged online screen in two phases. Build creates the panels, a switched-off lobby and
 * a switched-off driver, and leaves the strip and the game-over panel with a GalleryScreen. Once
 * that component starts, its Stage coroutine fills the GalleryRoom, the same object the lobby
 * received as its core, and then sets the countdown, selection, chat and ranking. The
 * GalleryPlayer objects keep their properties in memory only.
 */
using System.Collections;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.Multiplayer;

/// <summary>
/// The players gallery: an online strip of four seats with the current seat enlarged and its turn ring counting
/// down, a chat bubble and a smiley, the waiting room, and the game-over panel of a ranking match.
/// </summary>
public static class PlayersGallery
{
    /// <summary>
    /// A child position for SetSelectedChild, not a player number. Stage starts the countdown by
    /// player number 3 instead, so check both when changing either.
    /// </summary>
    public const int CurrentSeat = 1;

    public static void Build(Scene scene)
    {
        // In memory only: the gallery must not change the stored set-up.
        var config = KolvoGameConfig.LazyInstantiate();
        config.networkGame = true;
        config.privateRoom = false;
        config.coinsBet = 0;

        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
        var root = canvas.Transform;
        var back = UiBuild.Image("Table", root, new Color(0.07f, 0.22f, 0.16f));
        back.RectTransform.Stretch();

        var screen = new GameObject("Game screen").AddComponent<GalleryScreen>();
        // The online component over a room the gallery scripts; switched off, so it connects nothing.
        var online = new GameObject("KolvoMultiplayer");
        // Switched off before the component is added, so the component is never on an active
        // object.
        online.SetActive(false);
        var lobby = online.AddComponent<KolvoMultiplayer>();
        lobby.UseCore(screen.room);
        // The panels' match driver, switched off: there is no match to drive, it only answers the panels.
        var driver = new GameObject("KolvoGUIController");
        driver.SetActive(false);
        var controller = driver.AddComponent<KolvoGUIController>();
        controller.multiplayer = lobby;
        var strip = PlayersPrefabs.Strip(root, new Vector2(16, -16), null, controller, lobby);
        var room = PlayersPrefabs.WaitingRoom(root, null, controller);
        ((RectTransform)room.Transform).Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(16, 16), new Vector2(370, 220));
        // Every code picked in the chat panel is shown as if sent by player 1, the local player in
        // Stage.
        PlayersPrefabs.Chat(root, null, code => strip.ReceivedChatMessage(code, new PlayerID(1)));
        var gameOver = GameOverPrefabs.Panel(root, null, controller, lobby);
        ((RectTransform)gameOver.Transform).AnchoredPosition = new Vector2(60, 0);
        controller.newLeaguePanel = GameOverPrefabs.NewLeague(root);
        gameOver.GameObject.SetActive(false);
        screen.strip = strip;
        screen.gameOver = gameOver;
    }

    private static string Photo()
    {
        var t = new Texture2D(48, 48);
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
            {
                // 23.5 is the midpoint of the pixel indexes 0 to 47. Comparing squares against 529
                // cuts a disc: pixel (1, 23) gives 506.5 and is painted, while (0, 23) gives 552.5
                // and stays clear.
                float dx = x - 23.5f, dy = y - 23.5f;
                bool inside = dx * dx + dy * dy < 23 * 23;
                // Red climbs from 0.3 to about 0.79 and blue falls from 0.9 to about 0.41, so both
                // stay within 0 to 1.
                t.SetPixel(x, y, inside ? new Color(0.3f + x / 96f, 0.5f, 0.9f - y / 96f) : Color.Clear);
            }
        t.Apply();
        return ImageConversion.EncodeToPngBase64(t);
    }

    /// <summary>Stages the gallery once it runs.</summary>
    private sealed class GalleryScreen : Behaviour
    {
        public PlayerList? strip;
        public GameOverPanel? gameOver;
        /// <summary>
        /// Created with the component, because Build passes it to the lobby long before Stage fills
        /// it.
        /// </summary>
        public readonly GalleryRoom room = new();

        // One frame late: the strip builds its entries when it starts.
        protected override void Start() => StartRoutine(Stage());

        private IEnumerator Stage()
        {
            yield return null;
            if (strip is null || gameOver is null) yield break;
            // The first argument is the number that the PlayerID lookups below refer to. Only Owl
            // carries a photo, with -1 as its avatar.
            var players = new List<IPlayer>
            {
                new GalleryPlayer(3, "Lighthouse Keeper", 5, 1480),
                new GalleryPlayer(1, "Blue Sky Tiger", 0, 312) { IsLocal = true },
                new GalleryPlayer(7, "Owl", -1, 77, Photo()),
                new GalleryPlayer(4, "Thunderstorms Rising", 3, 2950),
            };
            // Comes before the lookups by player: without an entry for player 3, the countdown
            // below is silently skipped.
            room.Fill(players);
            var seat = strip.GetPlayerListObject(new PlayerID(3));
            seat?.StartCountDown(20, null);
            strip.scalingPlayerList?.SetSelectedChild(CurrentSeat);
            strip.ReceivedChatMessage(ChatMessage.GoodLuck, new PlayerID(4));
            strip.ReceivedChatMessage(ChatMessage.SmileyLaugh, new PlayerID(1));
            foreach (var entry in strip.PlayerMap.Values) entry.startLabel?.Show();

            // Listed by falling score. The index here is separate from the player number:
            // Lighthouse Keeper is number 3 but index 1.
            var ranking = new[]
            {
                new KolvoPlayerData { index = 1, name = "Lighthouse Keeper", spriteIndex = 5, score = 241, rank = 1480 },
                new KolvoPlayerData { index = 0, name = "Blue Sky Tiger", spriteIndex = 0, score = 198, rank = 312, isLocalPlayer = true },
                new KolvoPlayerData { index = 3, name = "Thunderstorms Rising", spriteIndex = 3, score = 176, rank = 2950 },
                new KolvoPlayerData { index = 2, name = "Owl", spriteIndex = 11, score = 150, rank = 77 },
            };
            gameOver.ShowGameOverPanel(ranking, false, 10, 1);
        }
    }

    /// <summary>A room of players the gallery sets; it connects to nothing.</summary>
    private sealed class GalleryRoom : NoneProvider, IMultiplayer
    {
        private readonly Dictionary<string, IPlayer> players = new();

        /// <summary>
        /// These members hide the base ones rather than override them. Naming IMultiplayer again on
        /// the class is what routes interface calls here.
        /// </summary>
        public new IDictionary<string, IPlayer> Players => players;
        /// <summary>
        /// Null until Fill has supplied a player marked local.
        /// </summary>
        public new IPlayer? LocalPlayer => players.Values.FirstOrDefault(p => p.IsLocal);

        /// <summary>
        /// The dictionary is replaced before the event is raised, so a handler reading Players sees
        /// the new set. With a repeated ID the last player wins there, though the event still
        /// passes the whole list.
        /// </summary>
        public void Fill(List<IPlayer> list)
        {
            players.Clear();
            foreach (var p in list) players[p.ID] = p;
            OnPlayerListUpdate?.Invoke(list);
        }
    }

    private sealed class GalleryPlayer : IPlayer
    {
        private readonly Dictionary<string, object?> properties = new();

        public GalleryPlayer(int number, string name, int avatar, int rank, string photo = "")
        {
            Number = number;
            Name = name;
            // The key used by the room's dictionary, so numbers must differ: 3 becomes "user-3".
            ID = "user-" + number;
            properties["spritename"] = avatar;
            properties["playerrank"] = rank;
            properties["spritenamefile"] = photo;
        }

        public string ID { get; }
        public string Name { get; set; }
        public int Number { get; }
        public bool IsLocal { get; init; }
        public bool IsMaster => Number == 1;
        /// <summary>
        /// Gives null both for an unknown key and for one stored with a null value.
        /// </summary>
        public object? GetProperty(string key) => properties.GetValueOrDefault(key);
        /// <summary>
        /// An empty key is ignored; the bulk and send variants below all end here, so the same rule
        /// holds for them.
        /// </summary>
        public void UpdateCashedProperty(string key, object? value) { if (key.Length > 0) properties[key] = value; }
        public void UpdateCashedProperties(IDictionary<string, object?> values) { foreach (var (k, v) in values) UpdateCashedProperty(k, v); }
        public void SendProperty(string key, object? value) => UpdateCashedProperty(key, value);
        public void SendProperties(IDictionary<string, object?> values) => UpdateCashedProperties(values);
        public GameObject? CreateObject(Template? template, Vector3 position, Quaternion rotation) => null;
    }
}
