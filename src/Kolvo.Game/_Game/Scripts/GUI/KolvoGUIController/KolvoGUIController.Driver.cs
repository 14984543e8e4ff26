using System.Collections;
using System.Numerics;
using Kolvo.Engine;
using QEV.UserData;

/// <summary>
/// The match driver: makes the seats and the dice, listens to the match and drives each turn every frame
/// (automatic first throw, holds, up to three throws, the row choice, computer seats). The online facets hook in
/// through the partial methods at the end; the tray and the roll staging are in KolvoGUIController.Tray.cs.
/// </summary>
public partial class KolvoGUIController : IKolvoGUIController
{
    public const float PLAY_NEW_GAME_DELAY = 1.5f;
    public const float SHOW_GAME_OVER_DELAY = 1f;
    public const float ROLL_SOUND_DELAY = 0.2f;
    public const float timeEpsilon = 1.5f;

    public KolvoMultiplayer? multiplayer;
    public AnimatedButtonDisable? throwButtonDisable;
    public TweenSpriteEnable? throwButtonT;
    public Sprite? defaultAvatarSprite;
    public AudioManager? audioManager;
    public float diceRollTime = 0.5f;
    public KolvoScoreTable? scoreTable;
    /// <summary>Makes one die (name, die index); the scene sets it.</summary>
    public Func<string, int, DiceVisual>? dieTemplate;
    public GameOverPanel? gameOverPanel;
    public NewLeaguePanel? newLeaguePanel { get; set; }
    public GameObject? searchingForPlayers;
    public GameObject? voteToStart;
    public int timePerTurn = 20;
    public GameObject? showAppReview;
    public Kolvo.Engine.UI.Text? showAppReviewText;
    public event Action<List<int>>? StartVotesChanged = _ => { };
    public bool plannedRateApp;
    public GameObject? wifiProblems;
    public bool wasOnlineGame;
    public bool isGameInitialized;
    public float playerTimeout;

    public float lastPlayerDestroyedTime { get; set; } = float.NegativeInfinity;

    public KolvoGame Game => game ?? throw new InvalidOperationException("The game screen has no match");

    public IKolvoMultiplayer? Multiplayer => multiplayer;

    public KolvoStat stat => GameManager.Instance?.StatManager ?? throw new InvalidOperationException("The game scene runs without the start-up object's statistics");

    private static bool SoundOn => ProgressManager.playerData.Settings.isSoundEnabled;

    protected override void Awake()
    {
        if (ScreenSetup.isNotchPhone) fixedXMinMax = new[] { 0.316f, 0.488f };
        camera ??= Camera.Main;
        if (!audioManager.IsAlive()) audioManager = FindObjectOfType<AudioManager>();
        gameOverPanel?.GameObject.SetActive(false);
        voteToStart?.SetActive(false);
        if (!game.IsAlive()) game = FindObjectOfType<KolvoGame>();
        if (!scoreTable.IsAlive()) scoreTable = FindObjectOfType<KolvoScoreTable>();
        showAppReview?.SetActive(false);
        players = new List<KolvoPlayer>();
        diceSelectionChanged += OnDiceHeldChanged;
    }

    protected override void Start()
    {
        var match = Game;
        wasOnlineGame = match.IsNetworkGame();
        if (scoreTable is not null)
        {
            scoreTable.Initialize();
            scoreTable.rowChosen += PlayerActionClicked;
        }
        throwButtonT?.SetEnabled(false, true);

        for (var i = 0; i < match.NumberOfDice; i++)
        {
            if (dieTemplate is null) break;
            var die = dieTemplate("Dice " + i, i);
            die.guiController = this;
            die.Root.Position = new Vector3(999, 999, 999);
            dice.Add(die);
            die.diceClicked += DiceClicked;
        }

        if (match.IsNetworkGame())
        {
            timePerTurn = (match.GetConfig()?.privateRoom ?? false) ? 60 : 20;
            searchingForPlayers?.SetActive(true);
            StartOnline();
        }
        else
        {
            searchingForPlayers?.SetActive(false);
            CreateHotseatPlayers(match);
        }

        match.AddLateGameStateListener(OnLateGameStateChanged);
        match.AddGameSelectionEventListener(OnPlayerSelection);
        match.AddPlayerActionListener(OnPlayerAction);
        match.AddRollDiceListener(RollDice);
    }

    private void CreateHotseatPlayers(KolvoGame match)
    {
        var types = match.GetPlayerTypes();
        var names = match.GetPlayerNames();
        var icons = match.GetPlayerIcons();
        for (var i = 0; i < types.Length; i++)
        {
            var seat = new GameObject("Player " + (i + 1), Transform).AddComponent<KolvoPlayer>();
            seat.gui = this;
            seat.playerId = new PlayerID(i);
            seat.Setup(new KolvoPlayerData
            {
                index = i,
                name = i < names.Length ? names[i] : "",
                spriteIndex = Math.Max(i < icons.Length ? icons[i] : 0, 0),
                spriteBase64 = "",
                isLocalPlayer = types[i] == KolvoPlayerType.Local,
                isAI = types[i] == KolvoPlayerType.AI,
            });
            players.Add(seat);
        }
    }

    protected override void Update()
    {
        RepositionDiceOnScreenResize();
        if (players.Count == 0) return;
        var local = GetLocalPlayer();
        AutoStartNetworkGame(local);
        CheckForServerMove(local);
        var match = Game;
        if (match.gameState is KolvoGameState.InitPlayerTurn or KolvoGameState.PlayerSelection or KolvoGameState.PlayerSelectionRequested
            && match.currentPlayerTurn >= 0 && match.currentPlayerTurn < players.Count)
            players[match.currentPlayerTurn].UpdatePlayerState();
        StartWhenAllVoted();
        if (!isGameInitialized)
        {
            isGameInitialized = true;
            match.DoBeginNewGame();
        }
    }

    protected override void LateUpdate() => TickCommand();

    // ---- match listeners ----

    private void OnLateGameStateChanged(KolvoGame match)
    {
        switch (match.gameState)
        {
            case KolvoGameState.BeginGame:
                Invoke(nameof(PlayNewGame), PLAY_NEW_GAME_DELAY);
                scoreTable?.ResetTable();
                break;
            case KolvoGameState.InitPlayerTurn:
                GetCurrentPlayer()?.StartNewTurn();
                break;
            case KolvoGameState.GameOver:
                Invoke(nameof(ShowGameOver), SHOW_GAME_OVER_DELAY);
                break;
        }
    }

    public void PlayNewGame()
    {
        if (SoundOn) audioManager?.newGame?.Play();
    }

    private void OnPlayerSelection(KolvoGame match, int seat, bool local)
    {
        scoreTable?.ComputeVirtualScores(seat, local, match.diceThrown > 2);
        foreach (var d in dice) d.locked = !local;
        if (match.diceThrown <= 2 && local)
        {
            if (throwButtonT is not null)
            {
                throwButtonT.GameObject.SetActive(true);
                throwButtonT.SetEnabled(true, false);
            }
            throwButtonDisable?.SetInteractable(true);
        }
        if (seat >= 0 && seat < players.Count) players[seat].ReadyForPlayerSelection(match.diceThrown < 3);
        StartTurnClock(match, seat);
    }

    private void OnPlayerAction(KolvoGame match, KolvoPadRows row, bool local)
    {
        var seat = match.currentPlayerTurn;
        var s = scoreTable?.SetScore(seat, row, local) ?? 0;
        if (local) LogAndGoOn("reporting row achievements", () => ReportRowAchievements(match, seat, row, s));
        foreach (var d in dice) d.Reset();
        if (s > 0 && SoundOn) audioManager?.cross?.Play();
    }

    private void ReportRowAchievements(KolvoGame match, int seat, KolvoPadRows row, int s)
    {
        var games = GamesService.Current;
        var faces = match.GetDiceFaces();
        var counts = match.GetDiceValues();
        if (row == KolvoPadRows.PAD_KOLVO && s > 0)
        {
            games.ReportAchievenent(KolvoAchievements.MyFirstKolvo);
            if (faces.Length > 0 && faces[0] == DiceValue.Six) games.ReportAchievenent(KolvoAchievements.AllSixes);
            if (match.diceThrown == 1) games.ReportAchievenent(KolvoAchievements.TheHardWay);
        }
        if (faces.Length > 0 && counts.Contains(faces.Length) &&
            GetColumn(seat)?.GetScoreRow(KolvoPadRows.PAD_KOLVO) is { locked: true, score: 0 })
            games.ReportAchievenent(KolvoAchievements.MissedOpportunity);
        if (counts[5] == 3 && counts[4] >= 2) games.ReportAchievenent(KolvoAchievements.MyHouse);
    }

    /// <summary>
    /// Runs one step of a commit or of the game over; a failure is logged and the match goes on, so a report or
    /// a store that throws never leaves a turn unpassed or a match without its panel.
    /// </summary>
    private static void LogAndGoOn(string step, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error("Match driver: " + step + " failed: " + e); }
    }

    // ---- throws ----

    void IKolvoGUIController.StartRollDiceHotseat(int seat) => StartRollDiceHotseat(seat);

    public bool StartRollDiceHotseat(int seat)
    {
        HideThrowButton();
        if (!Game.BeginRollDice(ComputeDiceRoll(), seat)) return false;
        PlayDiceRollAudio(dice.Count(d => !d.Selected));
        return true;
    }

    private void HideThrowButton()
    {
        if (throwButtonT is null) return;
        throwButtonT.GameObject.SetActive(true);
        throwButtonT.SetEnabled(false, false);
    }

    public void PlayDiceRollAudio(int rolling)
    {
        if (!SoundOn || audioManager is null) return;
        var source = rolling switch
        {
            1 => audioManager.roll1,
            2 => audioManager.roll2,
            0 or 3 => audioManager.roll3and4,
            _ => audioManager.roll5and6,
        };
        if (source is not null) StartRoutine(PlayLater(source, ROLL_SOUND_DELAY));
    }

    private static IEnumerator PlayLater(AudioSource source, float delay)
    {
        yield return new WaitSeconds(delay);
        if (source.IsAlive()) source.Play();
    }

    public bool[] GetSelectedState() => dice.Select(d => d.Selected).ToArray();

    public DiceValue[] ComputeDiceRoll()
    {
        var faces = new DiceValue[dice.Count];
        for (var i = 0; i < dice.Count; i++)
            faces[i] = dice[i].Selected ? dice[i].face : (DiceValue)GameRandom.Range(1, 7);
        return faces;
    }

    public int[] ComputeDiceRollInt() => ComputeDiceRoll().Select(f => (int)f).ToArray();

    public void SetDiceSelected(int die, bool held)
    {
        if (die >= 0 && die < dice.Count) dice[die].Selected = held;
    }

    public void ClearDiceSelection()
    {
        foreach (var d in dice) d.SetSelected(false);
    }

    public List<DiceVisual> GetDice() => dice;

    // ---- seats ----

    public KolvoPlayer? GetLocalPlayer()
    {
        foreach (var p in players)
            if (p.isLocalPlayer) return p;
        return null;
    }

    public KolvoPlayer? GetCurrentPlayer()
    {
        var i = game?.currentPlayerTurn ?? -1;
        return i >= 0 && i < players.Count ? players[i] : null;
    }

    public bool IsNetworkGame() => game?.IsNetworkGame() ?? false;

    private bool CurrentSeatIsLocalHuman() => GetCurrentPlayer() is { isLocalPlayer: true, isAI: false };

    // ---- interface actions ----

    /// <summary>A tap on a die changed its held flag: the seat passes the flags on (to the other clients online).</summary>
    public void DiceClicked(DiceVisual die) => GetCurrentPlayer()?.OnDiceSelectionChanged(GetSelectedState());

    private void OnDiceHeldChanged(DiceVisual die)
    {
        if (throwButtonT is null || !CurrentSeatIsLocalHuman()) return;
        throwButtonT.GameObject.SetActive(dice.Any(d => !d.Selected));
    }

    /// <summary>
    /// The throw button. Besides the state it checks that the seat is this device's person and has a throw left:
    /// a click that slipped past the fading button must not throw for a computer seat or a fourth time.
    /// </summary>
    public void ThrowClicked()
    {
        var match = Game;
        if (match.gameState != KolvoGameState.PlayerSelection || !CurrentSeatIsLocalHuman() || match.diceThrown >= KolvoGame.MAX_DICE_ROLLS) return;
        GetCurrentPlayer()!.Throw();
        HideThrowButton();
    }

    public void PlayerActionClicked(KolvoPadRows row)
    {
        if (Game.gameState != KolvoGameState.PlayerSelection) return;
        foreach (var d in dice) d.locked = true;
        HideThrowButton();
        GetCurrentPlayer()?.DoPlayerAction(row);
    }

    public void DoPlayerAction(KolvoPadRows row)
    {
        StopTurnClock();
        Game.DoPlayerAction(row, GetCurrentPlayer()?.isLocalPlayer ?? false);
    }

    public void InitTurn() => Game.gameState = KolvoGameState.InitPlayerTurn;

    public void VisibileVoteButton(bool visible) => voteToStart?.SetActive(visible);

    public void SendChatMessage(int code)
    {
        GetLocalPlayer()?.networkPlayer?.SendChatMessage(code);
        ToggleChatPanel();
    }

    /// <summary>The seat's column of committed scores on the sheet; none without a sheet.</summary>
    public ScoreColumn? GetColumn(int seat) =>
        scoreTable is not null && seat >= 0 && seat < scoreTable.scoreColumns.Length ? scoreTable.scoreColumns[seat] : null;

    // ---- online facets, added with the online seats ----

    public void ForceRefreshPlayers() => RefreshOnlinePlayers();

    public void VoteToStart() => CastStartVote();

    /// <summary>The connection to the room service ended; the online match goes on offline.</summary>
    public void NetworkDisconnect(bool showIcon)
    {
        Log.Info("NetworkDisconnect " + (showIcon ? "True" : "False"));
        FallBackOffline(showIcon);
    }

    /// <summary>A throw received from the room: the held flags as sent, then the faces as sent; false when refused.</summary>
    public bool StartRollDice(int[] faces, int seat, bool[] held)
    {
        HideThrowButton();
        for (var i = 0; i < dice.Count && i < held.Length; i++) dice[i].SetSelected(held[i]);
        if (!Game.BeginRollDice(faces.Select(f => (DiceValue)f).ToArray(), seat)) return false;
        PlayDiceRollAudio(dice.Count(d => !d.Selected));
        return true;
    }

    /// <summary>A networked seat object came into the room: it gets a seat.</summary>
    public void CreatePlayerForNetwork(PhotonKolvoPlayer seat) => SeatForNetworkObject(seat);

    /// <summary>A networked seat object is gone: its seat goes in the lobby, or is orphaned in play.</summary>
    public void DestroyNetworkPlayer(PhotonKolvoPlayer seat) => SeatObjectGone(seat);

    /// <summary>The start command with the number of seats the master counted.</summary>
    public void RestartNetworkGame(int numberOfPlayers) => StartNetworkMatch(numberOfPlayers);

    /// <summary>A quick-chat message shown on the entry of its sender.</summary>
    public void ReceivedChatMessage(ChatMessage message, PlayerID playerId) =>
        playerList?.GetComponent<PlayerList>()?.ReceivedChatMessage(message, playerId);

    /// <summary>The start votes changed: the strip shows them, the vote button follows.</summary>
    public void ReceivedUpdateVotes(List<int> votes)
    {
        StartVotesChanged?.Invoke(votes);
        UpdateVoteToStartButton();
    }

    partial void RefreshOnlinePlayers();
    partial void CastStartVote();
    partial void StartOnline();
    partial void AutoStartNetworkGame(KolvoPlayer? local);
    partial void CheckForServerMove(KolvoPlayer? local);
    partial void StartWhenAllVoted();
    partial void TickCommand();
    partial void StartTurnClock(KolvoGame match, int seat);
    partial void StopTurnClock();
    partial void ToggleChatPanel();
    partial void FallBackOffline(bool showIcon);
    partial void UpdateVoteToStartButton();
    partial void SeatForNetworkObject(PhotonKolvoPlayer seatObject);
    partial void SeatObjectGone(PhotonKolvoPlayer? seatObject);
    partial void StartNetworkMatch(int numberOfPlayers);
}
