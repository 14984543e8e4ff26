using System.Collections;
using Kolvo.Engine;
using Kolvo.Platform;
using Kolvo.Platform.Analytics;
using Kolvo.Platform.Rooms;

/// <summary>
/// The online side of the match driver: a seat for every networked seat object in the room, in actor order; the
/// start votes and the master's start (all voted, a full room, or the public wait); the start on every client; the
/// turn clock and the master's forced move; and the fall-back to an offline match when the connection is lost.
/// </summary>
public partial class KolvoGUIController
{
    public const float PUBLIC_START_WAIT = 30f;
    public const float VOTE_START_SETTLE = 1.5f;
    public const float FORCED_MOVE_REPEAT = 3f;
    public const float CONNECTION_ICON_TIME = 3f;

    public PhotonCommandQueue? commandQueue;
    private ChatPanel? _chatPanel;
    // Set while this client leaves the room on purpose: that disconnect is no lost connection.
    private bool leavingOnline;

    private PlayerList? Strip => playerList.IsAlive() ? playerList!.GetComponent<PlayerList>() : null;

    private KolvoMultiplayer? Online => multiplayer.IsAlive() ? multiplayer : multiplayer = GameScreenLinks.Online();

    private bool IsMasterClient => Online?.core.isMasterClient ?? false;

    partial void StartOnline() => commandQueue = PhotonKolvoPlayer.FindCommandQueue();

    partial void TickCommand()
    {
        if (commandQueue.IsAlive()) commandQueue!.TickCommand();
    }

    // ---- seats ----

    partial void SeatForNetworkObject(PhotonKolvoPlayer seatObject)
    {
        var owner = seatObject.View?.Owner;
        if (owner is null)
        {
            Log.Warning("CreatePlayerForNetwork: the seat object has no owner in the room");
            return;
        }
        // Another client's values may be anything: an owner without whole numbers for these gets no seat.
        if (owner.CustomProperties.GetValueOrDefault(KolvoMultiplayer.PLAYER_SPRITE) is not int sprite ||
            owner.CustomProperties.GetValueOrDefault(KolvoMultiplayer.PLAYER_RANK) is not int rank)
        {
            Log.Warning("CreatePlayerForNetwork: player " + owner.ActorNumber + " has no whole-number avatar and rank");
            return;
        }
        var seat = new GameObject("KolvoPlayer", Transform).AddComponent<KolvoPlayer>();
        seat.gui = this;
        seat.playerId = new PlayerID(owner.ActorNumber);
        seat.networkPlayer = seatObject;
        seat.Setup(new KolvoPlayerData
        {
            photonID = owner.UserId,
            name = owner.NickName,
            spriteIndex = sprite,
            spriteBase64 = owner.CustomProperties.GetValueOrDefault(KolvoMultiplayer.PLAYER_SPRITE_FILE) as string ?? "",
            rank = rank,
            isLocalPlayer = seatObject.IsLocalPlayer,
            isAI = false,
            isNetworkPlayer = true,
        });
        if (game.IsAlive()) game!.stateChangeTime = Time.GameTime;
        players.RemoveAll(p => !p.IsAlive());
        players.Add(seat);
        // A stable order: equal actor numbers keep the order they came in.
        var ordered = players.OrderBy(p => p.playerId?.id ?? int.MaxValue).ToList();
        players.Clear();
        players.AddRange(ordered);
        for (var i = 0; i < players.Count; i++) players[i].data.index = i;
    }

    partial void SeatObjectGone(PhotonKolvoPlayer? seatObject)
    {
        if (game.IsAlive() && game!.gameState is KolvoGameState.NetworkLobby or KolvoGameState.NetworkLobbyEnoughPlayers)
        {
            for (var i = players.Count - 1; i >= 0; i--)
            {
                var p = players[i];
                if (p.IsAlive() && !ReferenceEquals(p.networkPlayer, seatObject)) continue;
                players.RemoveAt(i);
                if (p.IsAlive()) Destroy(p.GameObject);
            }
            for (var i = 0; i < players.Count; i++) players[i].data.index = i;
        }
        else
        {
            // In play the seat stays; the master plays it from now on.
            foreach (var p in players)
                if (p.IsAlive() && ReferenceEquals(p.networkPlayer, seatObject)) p.networkPlayer = null;
        }
        lastPlayerDestroyedTime = Time.GameTime;
    }

    partial void RefreshOnlinePlayers()
    {
        for (var i = players.Count - 1; i >= 0; i--)
        {
            if (i >= players.Count) continue;
            var p = players[i];
            // The seat's own reference, even to a destroyed object, so that the seat holding it is found.
            var seatObject = p.IsAlive() ? p.networkPlayer as PhotonKolvoPlayer : null;
            if (seatObject.IsAlive() && seatObject!.View is { Owner: not null }) continue;
            SeatObjectGone(seatObject);
        }
        UpdateVoteToStartButton();
    }

    // ---- votes and start ----

    partial void CastStartVote()
    {
        voteToStart?.SetActive(false);
        Online?.SendLocalVoteStart(true);
    }

    partial void UpdateVoteToStartButton()
    {
        var online = Online;
        var voted = online?.IsLocalVoteStart() ?? false;
        Log.Info("Vote start was " + (voted ? "True" : "False"));
        var roomPlayers = online?.core.Players.Count ?? 0;
        voteToStart?.SetActive(roomPlayers >= 2 && !voted && game is { gameState: KolvoGameState.NetworkLobbyEnoughPlayers });
    }

    partial void AutoStartNetworkGame(KolvoPlayer? local)
    {
        var match = Game;
        if (match.gameState != KolvoGameState.NetworkLobbyEnoughPlayers || !match.IsNetworkGame()) return;
        if (local?.networkPlayer is null || !IsMasterClient) return;
        if (Time.GameTime - match.stateChangeTime <= PUBLIC_START_WAIT || (match.GetConfig()?.privateRoom ?? false)) return;
        match.stateChangeTime = Time.GameTime;
        InvokeStartNetworkGame();
    }

    partial void StartWhenAllVoted()
    {
        var match = Game;
        if (!match.IsNetworkGame() || match.gameState != KolvoGameState.NetworkLobbyEnoughPlayers) return;
        if (!IsMasterClient || Time.GameTime <= match.stateChangeTime + VOTE_START_SETTLE) return;
        var voters = Online?.GetPlayersVoteStart() ?? new List<int>();
        if ((voters.Count > 1 && voters.Count == players.Count) || players.Count == KolvoMultiplayer.GAME_MAX_PLAYERS)
            InvokeStartNetworkGame();
    }

    /// <summary>The master closes the room and sends the start with its count of seats; a closed room does nothing.</summary>
    public void InvokeStartNetworkGame()
    {
        var online = Online;
        if (online?.core.CurrentRoom is not { IsOpen: true }) return;
        online.CloseRoom();
        Game.stateChangeTime = Time.GameTime;
        GetNetworkPlayer()?.NotifyStartGame(players.Count);
    }

    /// <summary>The networked object of the first seat that is this device's and a network seat.</summary>
    public PhotonKolvoPlayer? GetNetworkPlayer()
    {
        foreach (var p in players)
            if (p.isLocalPlayer && p.isNetworkPlayer) return p.networkPlayer as PhotonKolvoPlayer;
        return null;
    }

    partial void StartNetworkMatch(int numberOfPlayers)
    {
        var match = Game;
        var highlighted = 0;
        for (var i = 0; i < players.Count; i++)
            if (players[i].isLocalPlayer && players[i].isNetworkPlayer) highlighted = i;
        scoreTable?.DisableHighlightExceptPlayer(highlighted);
        LogAndGoOn("sending the start event", () => SendStartEvent(match, numberOfPlayers));
        for (var i = 0; i < players.Count; i++) players[i].data.index = i;

        if (numberOfPlayers == players.Count)
        {
            match.SetNumberOfNetworkPlayers(numberOfPlayers);
            voteToStart?.SetActive(true);
            searchingForPlayers?.SetActive(false);
            gameOverPanel?.GameObject.SetActive(false);
            match.DoBeginNewNetworkGame();
            return;
        }
        // The clients disagree on the seats: this one leaves and starts over.
        Log.Warning("The start counts " + numberOfPlayers + " seats, this game has " + players.Count + ": reloading");
        LeaveOnline(null);
        KolvoGameConfig.LazyInstantiate().LoadConfig();
        KolvoSceneLoader.LoadGame();
    }

    private static void SendStartEvent(KolvoGame match, int numberOfPlayers)
    {
        var type = (match.GetConfig()?.privateRoom ?? false) ? "online-friends" : "online-random";
        var rules = match.rules == KolvoGameRules.EU ? "EU" : "US";
        var services = PlatformServices.Current;
        services.MobileAnalytics.LogEvent("game_start",
            new AnalyticsParameter("type", type), new AnalyticsParameter("players", numberOfPlayers),
            new AnalyticsParameter("ai", 0), new AnalyticsParameter("rules", rules),
            new AnalyticsParameter("dice", match.NumberOfDice));
        services.EngineAnalytics.CustomEvent("game-start", new Dictionary<string, object?>
        {
            ["type"] = type, ["players"] = numberOfPlayers, ["ai"] = 0, ["rules"] = rules, ["dice"] = match.NumberOfDice,
        });
    }

    /// <summary>Disconnects from the room service when connected, without taking it for a lost connection.</summary>
    private void LeaveOnline(Action<QEV.Multiplayer.ServerStatus>? done)
    {
        var core = Online?.core;
        if (core is not { isServerConnected: true })
        {
            done?.Invoke(QEV.Multiplayer.ServerStatus.Disconnected);
            return;
        }
        leavingOnline = true;
        core.DisconnectServer(done);
    }

    // ---- turn clock ----

    partial void StartTurnClock(KolvoGame match, int seat)
    {
        if (!match.IsNetworkGame() || match.diceThrown != 1) return;
        var seconds = PhotonKolvoPlayer.debugNetwork ? timePerTurn / 4 : timePerTurn;
        playerTimeout = Time.GameTime + seconds + timeEpsilon;
        if (seat >= 0 && seat < players.Count) EntryOf(players[seat])?.StartCountDown(seconds, _ => OnGameTimerEnd());
    }

    partial void StopTurnClock()
    {
        if (GetCurrentPlayer() is { } current) EntryOf(current)?.StopCountDown();
    }

    /// <summary>The turn clock ran out: the throw button fades out; the master forces the move.</summary>
    public void OnGameTimerEnd() => throwButtonT?.SetEnabled(false, false);

    // The strip's entry of a seat, quietly none for a seat it does not show.
    private PlayerListObject? EntryOf(KolvoPlayer seat) =>
        seat.playerId is { } id && Strip?.PlayerMap.TryGetValue(id, out var entry) == true ? entry : null;

    partial void CheckForServerMove(KolvoPlayer? local)
    {
        var match = Game;
        if (Time.GameTime - lastPlayerDestroyedTime <= KolvoPlayer.DESTROYED_SEAT_GUARD) return;
        if (match.gameState != KolvoGameState.PlayerSelection || !match.IsNetworkGame()) return;
        if (local?.networkPlayer is null || !IsMasterClient || Time.GameTime <= playerTimeout) return;
        if (GetCurrentPlayer() is not { networkPlayer: not null } current) return;
        playerTimeout = Time.GameTime + FORCED_MOVE_REPEAT;
        current.ServerMove();
    }

    // ---- chat ----

    partial void ToggleChatPanel()
    {
        if (!_chatPanel.IsAlive()) _chatPanel = FindObjectOfType<ChatPanel>(includeInactive: true);
        _chatPanel?.Toogle();
    }

    // ---- lost connection ----

    partial void FallBackOffline(bool showIcon)
    {
        var match = Game;
        if (leavingOnline || match.gameState == KolvoGameState.GameOver) return;
        if (match.gameState is KolvoGameState.StartState or KolvoGameState.NetworkLobby or KolvoGameState.NetworkLobbyEnoughPlayers)
        {
            // Nothing has been played yet: the waiting room makes way for the no-connection message.
            Online?.ShowConnectionFailure();
            return;
        }
        if (commandQueue.IsAlive()) commandQueue!.commandQueue.Clear();
        StopTurnClock();
        var local = GetLocalPlayer();
        Strip?.MarkAllButLocalPlayerOffline(local?.playerId ?? new PlayerID(-1));

        // In memory only: the stored set-up stays as it was. The seat count and types follow the seats, so the
        // turn order and the end of the match count the same seats as before.
        var config = KolvoGameConfig.LazyInstantiate();
        config.networkGame = false;
        config.playerNames = new string[players.Count];
        Array.Fill(config.playerNames, "");
        config.playerIcons = new int[players.Count];
        config.numberOfPlayers = players.Count;
        config.players = new KolvoPlayerType[Math.Max(KolvoGameConfig.MAX_PLAYERS, players.Count)];
        for (var i = 0; i < players.Count; i++)
        {
            players[i].ConvertToOfflinePlayer();
            config.players[i] = players[i].isLocalPlayer ? KolvoPlayerType.Local : KolvoPlayerType.AI;
        }

        ResumeWaitingTurn(match);
        if (match.currentPlayerTurn >= 0 && match.currentPlayerTurn < players.Count)
            players[match.currentPlayerTurn].UpdatePlayerState();
        if (showIcon) StartRoutine(ShowConnectionLost());
    }

    /// <summary>
    /// A turn that waited for the master goes on under hot-seat rules: a new turn throws, a requested throw is
    /// thrown here, a requested row is committed here.
    /// </summary>
    private void ResumeWaitingTurn(KolvoGame match)
    {
        if (GetCurrentPlayer() is not { } current) return;
        switch (match.gameState)
        {
            case KolvoGameState.InitPlayerTurn:
                current.StartNewTurn();
                break;
            case KolvoGameState.DiceRollRequested:
                StartRollDiceHotseat(current.playerIndex);
                break;
            case KolvoGameState.PlayerSelectionRequested:
                var row = current.lastPlayerActionRow;
                if (!match.IsValidChoice(current.playerIndex, row) && current.ai.IsAlive())
                    row = current.ai!.PickRowForScoreInsertion(current.playerIndex);
                DoPlayerAction(row);
                break;
            case KolvoGameState.PlayerSelection when current.isAI && current.PlayerState is KolvoPlayerState.None or KolvoPlayerState.PlayerAction:
                // The master's move for this seat was sent and is lost with the connection: the computer chooses.
                current.ReadyForPlayerSelection(match.diceThrown < KolvoGame.MAX_DICE_ROLLS);
                break;
        }
    }

    private IEnumerator ShowConnectionLost()
    {
        wifiProblems?.SetActive(true);
        yield return new WaitSeconds(CONNECTION_ICON_TIME);
        wifiProblems?.SetActive(false);
    }

    // ---- leaving and restarting ----

    /// <summary>Leaves the room and opens a new game screen with the stored set-up.</summary>
    public void DoNetworkRestartGame()
    {
        gameOverPanel?.GameObject.SetActive(false);
        LeaveOnline(null);
        KolvoGameConfig.LazyInstantiate().LoadConfig();
        LoadGameThroughAds();
    }

    private void LoadGameThroughAds()
    {
        if (adController is { } pacing) pacing.ShowAdLoadScene(KolvoSceneLoader.GetGameScene(), AdManager.PLACEMENT_RESTART_GAME);
        else KolvoSceneLoader.LoadGame();
    }
}
