using Kolvo.Engine;
using Kolvo.Platform.Rooms;
using static KolvoGameState;

namespace Kolvo.Game.Tests.Online;

/// <summary>
/// The direct lobby over the room client on the real server: two games meeting in one room of the match's kind,
/// who sits where in actor order, the two lobby states as a player comes and goes, what it hands to the game
/// screen, and what goes wrong without a seat template, a server or an online set-up.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class DirectLobbyTests(OnlineServer server) : IDisposable
{
    /// <summary>A scene of the match, a game-screen controller whose driver does not run, and the direct lobby.</summary>
    private const int LobbyScene = 95;

    private readonly OnlineTable table = new(server);
    private readonly Log.Capture log = Log.StartCapture();

    public void Dispose()
    {
        table.Dispose();
        log.Dispose();
    }

    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..4];

    private sealed class Lobby
    {
        public required OnlineClient Client;
        // Kept from the scene's build: a look-up would search whichever engine runs now.
        public PhotonKolvoLobbyManager Manager = null!;
        public KolvoGame Game = null!;
        public readonly List<(int[] Actors, string[] Names, Sprite?[] Sprites, int[] Icons)> Heard = new();
        public readonly List<KolvoGameState> States = new();
        public readonly List<List<int>?> Votes = new();
    }

    /// <summary>
    /// A game whose start-up opens the lobby scene with this set-up; the games service's login name is the
    /// player's. Null room: a hot-seat set-up.
    /// </summary>
    private Lobby Open(string login, string? privateRoom, int icon = 0, bool withTemplate = true, Uri? at = null)
    {
        Lobby? lobby = null;
        var client = table.Add(login, setup: e =>
        {
            if (at is not null) Kolvo.Platform.Server.ServerLocator.For(e).ServerUrl = at.ToString();
            e.Scenes.Register(LobbyScene, "Direct lobby", _ => Build(lobby!, login, withTemplate));
        });
        lobby = new Lobby { Client = client };
        client.Now();
        var config = KolvoGameConfig.LazyInstantiate();
        config.LoadConfig();
        config.onlinePlayerIcon = icon;
        config.SaveConfig(takeUserName: false);
        if (privateRoom is null) GameSceneSetup.StoreSeats(new[] { KolvoPlayerType.Local, KolvoPlayerType.AI });
        else GameSceneSetup.StoreOnline(privateRoom);
        SceneList.Start(client.Host.Engine, LobbyScene);
        table.Until(() => client.Host.Engine.Scenes.GetSceneByBuildIndex(LobbyScene) is not null, login + " opens the lobby scene");
        table.Round();
        return lobby;
    }

    private static void Build(Lobby lobby, string login, bool withTemplate)
    {
        GameManager.Instance!.SocialManager!.loginName = login;
        var game = new GameObject("KolvoGame").AddComponent<KolvoGame>();
        game.AddGameStateListener(g => lobby.States.Add(g.gameState));
        // Inactive: only what the lobby hands it is seen, none of its own driving.
        var screen = new GameObject("KolvoGUIController");
        screen.SetActive(false);
        var gui = screen.AddComponent<KolvoGUIController>();
        gui.game = game;
        gui.StartVotesChanged += votes => lobby.Votes.Add(votes);
        var manager = new GameObject("PhotonKolvoLobbyManager").AddComponent<PhotonKolvoLobbyManager>(m =>
        {
            if (withTemplate) m.playerTemplate = OnlinePrefabs.SeatTemplate(Kolvo.Engine.Engine.Require());
        });
        lobby.Game = game;
        lobby.Manager = manager;
        manager.PlayersChanged += (actors, names, sprites, icons) => lobby.Heard.Add((actors, names, sprites, icons));
    }

    private void Seated(Lobby lobby) =>
        table.Until(() => lobby.Client.Room.InRoom && lobby.Client.Room.Views.Values.Any(v => v.IsMine), lobby.Client.Name + " sits in a room");

    [Fact]
    public void Two_games_meet_in_a_room_of_their_kind_and_each_hears_the_players_in_actor_order()
    {
        var room = Unique("Meet");
        var ann = Open("Ann", room, icon: 7);
        Seated(ann);
        var bo = Open("Bo", room, icon: -1);
        Seated(bo);
        table.Until(() => ann.Heard.Count > 0 && ann.Heard[^1].Actors.Length == 2 && bo.Heard.Count > 0 && bo.Heard[^1].Actors.Length == 2,
            "both hear two players");

        var joined = ann.Client.Room.CurrentRoom!;
        Assert.Equal(joined.Name, bo.Client.Room.CurrentRoom!.Name);
        Assert.Equal(PhotonKolvoLobbyManager.kolvoMaxPlayers, joined.MaxPlayers);
        // The match's kind, the private name lower-cased, each key listed so a random join can match it.
        Assert.Equal(true, joined.CustomProperties["isFiveDiceGame"]);
        Assert.Equal(room.ToLowerInvariant(), joined.CustomProperties["room"]);
        Assert.Equal(new[] { "isFiveDiceGame", "room", "rules" }, joined.LobbyKeys.Order(StringComparer.Ordinal));

        ann.Client.Now();
        var config = ann.Manager.kolvoGameConfig!;
        foreach (var viewer in new[] { ann, bo })
        {
            var (actors, names, sprites, icons) = viewer.Heard[^1];
            Assert.Equal(new[] { ann.Client.Actor, bo.Client.Actor }, actors);
            Assert.True(actors[0] < actors[1], "actor order");
            Assert.Equal(new[] { "Ann", "Bo" }, names);
            // The avatar index as published, not clamped; the sprite is the avatar table's for it.
            Assert.Equal(new[] { 7, -1 }, icons);
            Assert.Same(config.GetAvatarSprite(7), sprites[0]);
            Assert.Same(config.GetAvatarSprite(0), sprites[1]);
        }
        // Every game comes to hold both seat objects; each lobby lists its own.
        table.Until(() => ann.Client.Room.Views.Count == 2 && bo.Client.Room.Views.Count == 2, "both hold both seat objects");
        Assert.Single(ann.Manager.players);
        Assert.True(ann.Manager.players[0].IsLocalPlayer);
        Assert.Equal(KolvoLobbyManagerState.WaitingForPlayers, ann.Manager.state);
        Assert.Contains(log.Sink.Entries, e => e.Message == "Players 2");
        Assert.Contains(log.Sink.Entries, e => e.Message.StartsWith("We are Instantiating LocalPlayer from Direct lobby", StringComparison.Ordinal));
    }

    [Fact]
    public void The_lobby_has_enough_players_while_a_second_one_is_there_and_the_screen_hears_every_property_change_with_an_empty_list()
    {
        var room = Unique("States");
        var ann = Open("Ann", room);
        Seated(ann);
        Assert.Equal(new[] { NetworkLobby }, ann.States);
        var bo = Open("Bo", room);
        Seated(bo);
        table.Until(() => ann.Game.gameState == NetworkLobbyEnoughPlayers, "Ann has enough players");

        ann.Votes.Clear();
        bo.Client.Now().Room.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["votestart"] = true });
        table.Until(() => ann.Votes.Count > 0, "Ann's screen hears Bo's vote");
        Assert.All(ann.Votes, v => Assert.Equal(new List<int>(), v));

        bo.Client.Now().Room.Disconnect();
        table.Until(() => ann.Game.gameState == NetworkLobby, "Ann is alone again");
        Assert.Equal(new[] { NetworkLobby, NetworkLobbyEnoughPlayers, NetworkLobby }, ann.States);
        Assert.Single(ann.Heard[^1].Actors);
    }

    [Fact]
    public void Without_a_seat_template_the_join_logs_an_error_and_seats_nobody()
    {
        var ann = Open("Ann", Unique("NoSeat"), withTemplate: false);
        table.Until(() => ann.Client.Room.InRoom, "Ann is in a room");
        table.Seconds(0.3f);
        Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(PhotonKolvoLobbyManager.TAG + "No seat template", StringComparison.Ordinal));
        Assert.Empty(ann.Client.Room.Views);
        Assert.Empty(ann.Manager.players);
        Assert.Empty(ann.Heard);
    }

    [Fact]
    public void A_hot_seat_set_up_switches_the_lobby_off_before_it_connects()
    {
        var ann = Open("Ann", privateRoom: null);
        table.Seconds(0.5f);
        Assert.False(ann.Manager.GameObject.ActiveSelf);
        Assert.Equal(RoomClientState.Disconnected, ann.Client.Room.State);
        Assert.Empty(ann.States);
    }

    [Fact]
    public void A_server_that_is_not_there_ends_in_the_screens_connection_loss_handling()
    {
        var ann = Open("Ann", Unique("Nowhere"), at: new Uri("http://127.0.0.1:1/"));
        table.Until(() => log.Sink.Entries.Any(e => e.Message == "NetworkDisconnect True"), "the screen hears the connection end");
        Assert.Equal(RoomClientState.Disconnected, ann.Client.Room.State);
        Assert.True(ann.Manager.isConnecting);
        Assert.Equal(new[] { NetworkLobby }, ann.States);
    }
}
