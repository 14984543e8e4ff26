using System.Collections;
using System.Globalization;
using Kolvo.Engine;
using Kolvo.Platform;
using Kolvo.Platform.Analytics;
using QEV.UserData;

/// <summary>
/// One match: its state machine, the dice on the table, the seat whose turn it is, the throw count,
/// the round, the rows each seat has used, and the rule book that scores them. A component of the game scene.
/// </summary>
public class KolvoGame : Behaviour
{
    public const int MAX_DICE_COUNT = 6;
    public const int MAX_PLAYER_COUNT = 4;
    public const int MAX_DICE_ROLLS = 3;
    public const int ROUNDS_5_DICE = 15;
    public const int ROUNDS_6_DICE = 18;
    public const int ROUNDS_TEST = 2;

    /// <summary>An empty sheet cell; a computed cell given this shows no number.</summary>
    private const int EMPTY_SCORE = 9999;
    private const int BONUS_THRESHOLD_5_DICE = 63;
    private const int BONUS_THRESHOLD_6_DICE = 84;
    private const int BONUS_US = 35;
    private const int BONUS_EU = 50;
    private const int DEBUG_GAME_MAX_SCORE = 20;

    // Read-only so one careless caller cannot change the sheet of every match.
    public static readonly IReadOnlyList<KolvoPadRows> ROW_5_DICE_GAME = Array.AsReadOnly(new[]
    {
        KolvoPadRows.PAD_ONES, KolvoPadRows.PAD_TWOS, KolvoPadRows.PAD_THREES, KolvoPadRows.PAD_FOURS,
        KolvoPadRows.PAD_FIVES, KolvoPadRows.PAD_SIXS, KolvoPadRows.PAD_SUM, KolvoPadRows.PAD_BONUS,
        KolvoPadRows.PAD_ONE_PAIR, KolvoPadRows.PAD_TWO_PAIRS, KolvoPadRows.PAD_THREE_OF_A_KIND,
        KolvoPadRows.PAD_FOUR_OF_A_KIND, KolvoPadRows.PAD_SMALL_STRAIGHT, KolvoPadRows.PAD_HIGH_STRAIGHT,
        KolvoPadRows.PAD_HOUSE, KolvoPadRows.PAD_CHANCE, KolvoPadRows.PAD_KOLVO, KolvoPadRows.PAD_TOTAL,
    });

    public static readonly IReadOnlyList<KolvoPadRows> ROW_6_DICE_GAME =
        Array.AsReadOnly(Enumerable.Range(0, 21).Select(r => (KolvoPadRows)r).ToArray());

    // For each state, a bit per state it may be entered from.
    private static readonly int[] allowedPredecessors = BuildTransitionTable();

    public int numberOfNetworkPlayers;
    public bool debugGUI;
    public int minimumNumberOfPlayersToStart = 1;
    private KolvoDiceEvent? rollDice;
    private KolvoGameSelectionEvent? playerSelection;
    private KolvoPlayerAction? playerAction;
    private KolvoGameState _gameState = KolvoGameState.StartState;
    public string lastStackTrace = "";
    /// <summary>Game time of the last state change; the game screen also resets it.</summary>
    public float stateChangeTime;
    private bool stateChangeInProgress;
    private KolvoGameEvent? gameStateChangedEvent;
    private KolvoGameEvent? lateGameStateChangedEvent;
    public int currentPlayerTurn;
    public int diceThrown;
    /// <summary>0-based; equals the number of completed rounds.</summary>
    public int round;
    private DiceValue[] diceFaces = Array.Empty<DiceValue>();
    private readonly int[] diceValues = new int[6];
    private KolvoGameConfig? config;
    private readonly List<List<KolvoPadRows>> playerActions = new();

    protected override void Awake()
    {
        // The set-up screen may have saved since the set-up object was made, so it is read again.
        config = KolvoGameConfig.LazyInstantiate();
        config.LoadConfig();
        diceFaces = new DiceValue[NumberOfDice];
        stateChangeTime = Time.GameTime;
    }

    protected override void Start()
    {
        // Fresh faces for the first frame, but never over a throw already applied: its counts would stay
        // while its faces were lost.
        if (diceThrown == 0 && _gameState != KolvoGameState.DiceAreRolling) diceFaces = new DiceValue[diceFaces.Length];
    }

    // ---- set-up ----

    public bool isFiveDiceGame => config?.isFiveDiceGame ?? false;

    public int NumberOfDice => isFiveDiceGame ? 5 : 6;

    public KolvoGameRules rules => config?.rules ?? KolvoGameRules.EU;

    public bool IsNetworkGame() => config?.networkGame ?? false;

    public int numberOfPlayers
    {
        get
        {
            if (IsNetworkGame()) return numberOfNetworkPlayers;
            int count = config?.numberOfPlayers ?? 0;
            if (count < 0 || count > MAX_PLAYER_COUNT)
                Log.Error("Invalid number of players - was " + Text(count));
            return count;
        }
    }

    public void SetNumberOfNetworkPlayers(int count) => numberOfNetworkPlayers = count;

    public int GetNumberOfPlayersRaw() => config?.numberOfPlayers ?? -1;

    public KolvoGameConfig? GetConfig() => config;

    public KolvoPlayerType[] GetPlayerTypes()
    {
        if (config is null) return Array.Empty<KolvoPlayerType>();
        int count = Math.Clamp(config.numberOfPlayers, 0, config.players.Length);
        return config.players.Take(count).ToArray();
    }

    public int GetNumberOfAI()
    {
        if (config is null) return 0;
        int count = Math.Min(numberOfPlayers, config.players.Length);
        int ai = 0;
        for (int i = 0; i < count; i++)
            if (config.players[i] == KolvoPlayerType.AI) ai++;
        return ai;
    }

    public int[] GetPlayerIcons() => config is null ? Array.Empty<int>() : (int[])config.playerIcons.Clone();

    public string[] GetPlayerNames() => config is null ? Array.Empty<string>() : (string[])config.playerNames.Clone();

    public int GetMaxRounds()
    {
        if (rules == KolvoGameRules.DebugGame) return ROUNDS_TEST;
        return isFiveDiceGame ? ROUNDS_5_DICE : ROUNDS_6_DICE;
    }

    // ---- dice ----

    public DiceValue[] GetDiceFaces() => (DiceValue[])diceFaces.Clone();

    public int[] GetDiceValues() => (int[])diceValues.Clone();

    // ---- events ----

    public void AddGameStateListener(Action<KolvoGame> listener) =>
        (gameStateChangedEvent ??= new KolvoGameEvent()).AddListener(listener);

    public void AddLateGameStateListener(Action<KolvoGame> listener) =>
        (lateGameStateChangedEvent ??= new KolvoGameEvent()).AddListener(listener);

    public void AddRollDiceListener(Action<KolvoGame, DiceValue[]> listener) =>
        (rollDice ??= new KolvoDiceEvent()).AddListener(listener);

    public void AddGameSelectionEventListener(Action<KolvoGame, int, bool> listener) =>
        (playerSelection ??= new KolvoGameSelectionEvent()).AddListener(listener);

    public void AddPlayerActionListener(Action<KolvoGame, KolvoPadRows, bool> listener) =>
        (playerAction ??= new KolvoPlayerAction()).AddListener(listener);

    // ---- state machine ----

    public KolvoGameState gameState
    {
        get => _gameState;
        set => ChangeState(value);
    }

    private void ChangeState(KolvoGameState newState)
    {
        if (stateChangeInProgress)
            throw new InvalidOperationException("Recursive GameStateChange");

        stateChangeInProgress = true;
        try
        {
            KolvoGameState oldState = _gameState;
            if (!IsAllowedTransition(oldState, newState))
                Log.Error("Invalid state change from " + oldState + " to " + newState);
            _gameState = newState;
            stateChangeTime = Time.GameTime;
            gameStateChangedEvent?.Invoke(this);
        }
        finally
        {
            // A throwing listener must not lock every later state change.
            stateChangeInProgress = false;
        }
        // The game screen starts each turn from here: one failing late listener must not leave the match stuck.
        lateGameStateChangedEvent?.InvokeEach(this);
    }

    private static bool IsAllowedTransition(KolvoGameState from, KolvoGameState to)
    {
        int toIndex = (int)to, fromIndex = (int)from;
        if ((uint)toIndex >= (uint)allowedPredecessors.Length || (uint)fromIndex >= 32u) return false;
        return (allowedPredecessors[toIndex] & (1 << fromIndex)) != 0;
    }

    private static int[] BuildTransitionTable()
    {
        static int Of(params KolvoGameState[] states) => states.Aggregate(0, (mask, s) => mask | (1 << (int)s));

        var table = new int[10];
        table[(int)KolvoGameState.StartState] = 0;
        table[(int)KolvoGameState.NetworkLobby] = Of(KolvoGameState.StartState, KolvoGameState.NetworkLobbyEnoughPlayers);
        table[(int)KolvoGameState.NetworkLobbyEnoughPlayers] = Of(KolvoGameState.NetworkLobby);
        table[(int)KolvoGameState.BeginGame] = Of(KolvoGameState.StartState, KolvoGameState.NetworkLobbyEnoughPlayers, KolvoGameState.GameOver);
        table[(int)KolvoGameState.InitPlayerTurn] = Of(KolvoGameState.BeginGame, KolvoGameState.PlayerSelection, KolvoGameState.PlayerSelectionRequested);
        table[(int)KolvoGameState.DiceRollRequested] = Of(KolvoGameState.InitPlayerTurn, KolvoGameState.PlayerSelection, KolvoGameState.PlayerSelectionRequested);
        table[(int)KolvoGameState.DiceAreRolling] = Of(KolvoGameState.InitPlayerTurn, KolvoGameState.DiceRollRequested, KolvoGameState.PlayerSelection);
        table[(int)KolvoGameState.PlayerSelection] = Of(KolvoGameState.DiceAreRolling);
        table[(int)KolvoGameState.PlayerSelectionRequested] = Of(KolvoGameState.PlayerSelection);
        table[(int)KolvoGameState.GameOver] = Of(KolvoGameState.PlayerSelection, KolvoGameState.PlayerSelectionRequested);
        return table;
    }

    public void SetNetworkLobby() => gameState = KolvoGameState.NetworkLobby;

    public void SetNetworkLobbyEnoughPlayers() => gameState = KolvoGameState.NetworkLobbyEnoughPlayers;

    public void StartTurn() => gameState = KolvoGameState.InitPlayerTurn;

    // ---- turn flow ----

    /// <summary>
    /// Applies a throw. The faces may come from another player, so a throw with the wrong number of
    /// dice or a face outside One to Six is refused before anything changes. The seat is checked by the caller.
    /// </summary>
    public bool BeginRollDice(DiceValue[]? faces, int seatId)
    {
        KolvoGameState state = _gameState;
        if (state != KolvoGameState.InitPlayerTurn && state != KolvoGameState.DiceRollRequested &&
            state != KolvoGameState.PlayerSelection && state != KolvoGameState.PlayerSelectionRequested)
        {
            Log.Warning("BeginRollDice: Skip start roll dice: game.gameState was " + state);
            return false;
        }

        int count = NumberOfDice;
        if (faces is null || faces.Length != count)
        {
            Log.Error("Invalid dice count");
            return false;
        }
        foreach (DiceValue face in faces)
        {
            if (face < DiceValue.One || face > DiceValue.Six)
            {
                Log.Error("Invalid dice face " + face);
                return false;
            }
        }

        if (diceFaces.Length != count) diceFaces = new DiceValue[count];
        Array.Copy(faces, diceFaces, count);
        // Counted before the state event so its listeners see faces and counts that agree.
        Array.Clear(diceValues);
        foreach (DiceValue face in diceFaces) diceValues[(int)face - 1]++;

        gameState = KolvoGameState.DiceAreRolling;
        rollDice?.Invoke(this, faces);
        return true;
    }

    public void DiceFinishRolling(bool local)
    {
        if (_gameState != KolvoGameState.DiceAreRolling)
            Log.Error("Expected state " + "DiceAreRolling" + " was " + _gameState);
        gameState = KolvoGameState.PlayerSelection;
        diceThrown++;
        playerSelection?.Invoke(this, currentPlayerTurn, local);
    }

    /// <summary>Records the current seat's row and moves to the next seat, round or the end of the match.</summary>
    public void DoPlayerAction(KolvoPadRows row, bool local)
    {
        if (currentPlayerTurn < 0 || currentPlayerTurn >= playerActions.Count)
        {
            Log.Error("Invalid player turn " + Text(currentPlayerTurn));
            return;
        }
        List<KolvoPadRows> used = playerActions[currentPlayerTurn];
        if (used.Contains(row))
        {
            Log.Error("Player has alread used " + row);
            return;
        }
        // A row the sheet cannot hold (a computed row, or one of the six-dice rows in a five-dice match)
        // would leave a seat with a row it never filled.
        if (!IsScoringRow(row))
        {
            Log.Error("Invalid row " + row);
            return;
        }

        used.Add(row);
        playerAction?.Invoke(this, row, local);

        diceThrown = 0;
        currentPlayerTurn++;
        KolvoGameState next = KolvoGameState.InitPlayerTurn;
        if (currentPlayerTurn >= numberOfPlayers)
        {
            currentPlayerTurn = 0;
            round++;
            if (round >= GetMaxRounds()) next = KolvoGameState.GameOver;
        }
        gameState = next;
    }

    /// <summary>Starts a match on this device; an online match only resets here and starts later.</summary>
    public void DoBeginNewGame()
    {
        ResetMatch();
        if (!(config?.networkGame ?? false))
            StartNewGameNow();
    }

    public void DoBeginNewNetworkGame()
    {
        ResetMatch();
        CheckBet();
        StartRoutine(DelayedStart(1f));
    }

    // The first step runs at once, so the match is in BeginGame when the call returns.
    private IEnumerator DelayedStart(float extraDelay)
    {
        if (_gameState != KolvoGameState.BeginGame && _gameState != KolvoGameState.InitPlayerTurn)
            gameState = KolvoGameState.BeginGame;
        yield return null;
        if (extraDelay > 0) yield return new WaitSeconds(extraDelay);
        StartNewGameNow();
    }

    private void ResetMatch()
    {
        // The turn and throw count are left alone: they are 0 in a new match and after a finished one.
        round = 0;
        playerActions.Clear();
        int seats = numberOfPlayers;
        for (int i = 0; i < seats; i++) playerActions.Add(new List<KolvoPadRows>());
    }

    /// <summary>The local player could not pay the bet when this match began, so it plays for nothing.</summary>
    public bool stakeRefused;

    private void CheckBet()
    {
        stakeRefused = false;
        int betIndex = config?.coinsBet ?? 0;
        Log.Info("CheckBet " + Text(betIndex));
        if (!(config?.networkGame ?? false) || betIndex <= 0) return;

        int[]? bets = ProgressManager.gameData.Coins.Bets;
        if (bets is null || betIndex >= bets.Length)
        {
            // An index the table does not have (for instance after the tunables shrank it) is no bet.
            Log.Warning("Invalid bet index " + Text(betIndex));
            return;
        }
        int stake = bets[betIndex];
        if (ProgressManager.playerData.TryBuy(stake))
            Log.Error("TryBuy " + Text(stake));
        else stakeRefused = true;
    }

    public void StartNewGameNow()
    {
        KolvoGameState state = _gameState;
        if (state == KolvoGameState.BeginGame)
        {
            gameState = KolvoGameState.InitPlayerTurn;
        }
        else if (state != KolvoGameState.InitPlayerTurn)
        {
            gameState = KolvoGameState.BeginGame;
            // A late listener may already have moved on to the first turn.
            if (_gameState != KolvoGameState.InitPlayerTurn)
                gameState = KolvoGameState.InitPlayerTurn;
        }
        SendGameStartEvents();
    }

    private void SendGameStartEvents()
    {
        string type = IsNetworkGame() ? "network" : "hotseat";
        int players = numberOfPlayers;
        int ai = GetNumberOfAI();
        string rulesName = rules == KolvoGameRules.EU ? "EU" : "US";
        int dice = NumberOfDice;

        // Straight to the two services, not through the analytics facade.
        var services = PlatformServices.Current;
        services.MobileAnalytics.LogEvent("game_start_2",
            new AnalyticsParameter("type", type), new AnalyticsParameter("players", players), new AnalyticsParameter("ai", ai),
            new AnalyticsParameter("rules", rulesName), new AnalyticsParameter("dice", dice));
        services.EngineAnalytics.CustomEvent("game-start-2", new Dictionary<string, object?>
        {
            ["type"] = type,
            ["players"] = players,
            ["ai"] = ai,
            ["rules"] = rulesName,
            ["dice"] = dice,
        });
    }

    /// <summary>Replaces one seat's used rows with a copy of the given rows.</summary>
    public void SetPlayerActions(int seat, KolvoPadRows[] rows)
    {
        if (seat < 0 || seat >= playerActions.Count)
        {
            Log.Error("Invalid player turn " + Text(seat));
            return;
        }
        playerActions[seat] = new List<KolvoPadRows>(rows);
    }

    // ---- rows ----

    private IReadOnlyList<KolvoPadRows> Rows => isFiveDiceGame ? ROW_5_DICE_GAME : ROW_6_DICE_GAME;

    /// <summary>True when the row is on this sheet and the seat has not used it; computed rows always count as open.</summary>
    public bool IsValidChoice(int seat, KolvoPadRows row)
    {
        if (!Contains(Rows, row)) return false;
        // A seat without a row list (none yet, or a bad index from elsewhere) has nothing to choose.
        if (seat < 0 || seat >= playerActions.Count) return false;
        return !playerActions[seat].Contains(row);
    }

    private bool IsScoringRow(KolvoPadRows row) => !IsComputedRow(row) && Contains(Rows, row);

    private static bool IsComputedRow(KolvoPadRows row) =>
        row == KolvoPadRows.PAD_SUM || row == KolvoPadRows.PAD_BONUS || row == KolvoPadRows.PAD_TOTAL;

    private static bool Contains(IReadOnlyList<KolvoPadRows> rows, KolvoPadRows row)
    {
        for (int i = 0; i < rows.Count; i++)
            if (rows[i] == row) return true;
        return false;
    }

    // ---- scoring ----

    /// <summary>What the dice now on the table would score in the row under this match's rules.</summary>
    public int CalcVirtualScoreAtRow(KolvoPadRows row) => ScoreRow(row, diceValues, NumberOfDice, rules);

    public int GetMaxInsertScoreAtRow(KolvoPadRows row) => MaxScoreAtRow(row, NumberOfDice, rules);

    /// <summary>Reference maximum of a whole sheet, for ratios.</summary>
    public int GetMaxScore()
    {
        KolvoGameRules r = rules;
        if (r == KolvoGameRules.DebugGame) return DEBUG_GAME_MAX_SCORE;
        int n = NumberOfDice;
        int total = 0;
        foreach (KolvoPadRows row in Rows) total += MaxScoreAtRow(row, n, r);
        return total + (r == KolvoGameRules.US ? BONUS_US : BONUS_EU);
    }

    /// <summary>
    /// The score of a row for the face counts (element f-1 is the number of dice showing f).
    /// DebugGame scores like EU. Computed rows and unknown values score 0.
    /// </summary>
    public static int ScoreRow(KolvoPadRows row, ReadOnlySpan<int> counts, int numberOfDice, KolvoGameRules rules)
    {
        bool us = rules == KolvoGameRules.US;
        switch (row)
        {
            case KolvoPadRows.PAD_ONES:
            case KolvoPadRows.PAD_TWOS:
            case KolvoPadRows.PAD_THREES:
            case KolvoPadRows.PAD_FOURS:
            case KolvoPadRows.PAD_FIVES:
            case KolvoPadRows.PAD_SIXS:
            {
                int face = (int)row + 1;
                return face * counts[face - 1];
            }
            case KolvoPadRows.PAD_ONE_PAIR:
                return 2 * SumOfHighestFaces(counts, 2, 1);
            case KolvoPadRows.PAD_TWO_PAIRS:
                // Four or more of one face are still one face here.
                return 2 * SumOfHighestFaces(counts, 2, 2);
            case KolvoPadRows.PAD_THREE_PAIRS:
                return 2 * SumOfHighestFaces(counts, 2, 3);
            case KolvoPadRows.PAD_THREE_OF_A_KIND:
                return OfAKind(counts, 3, us);
            case KolvoPadRows.PAD_FOUR_OF_A_KIND:
                return OfAKind(counts, 4, us);
            case KolvoPadRows.PAD_TWO_TIMES_THREE:
                return 3 * SumOfHighestFaces(counts, 3, 2);
            case KolvoPadRows.PAD_SMALL_STRAIGHT:
                if (us) return AllShow(counts, 0, 4) || AllShow(counts, 1, 4) || AllShow(counts, 2, 4) ? 30 : 0;
                return AllShow(counts, 0, 5) ? 15 : 0;
            case KolvoPadRows.PAD_HIGH_STRAIGHT:
                if (us)
                    return AllShow(counts, 1, 4) && (counts[0] is 1 or 2 || counts[5] is 1 or 2) ? 40 : 0;
                return AllShow(counts, 1, 5) ? 20 : 0;
            case KolvoPadRows.PAD_ROYAL:
                return AllShow(counts, 0, 6) ? (us ? 50 : 30) : 0;
            case KolvoPadRows.PAD_HOUSE:
                return House(counts, us);
            case KolvoPadRows.PAD_CHANCE:
                return DiceSum(counts);
            case KolvoPadRows.PAD_KOLVO:
                for (int face = 1; face <= 6; face++)
                    if (numberOfDice > 0 && counts[face - 1] == numberOfDice)
                        return us ? 50 : numberOfDice * face + 50;
                return 0;
            default:
                return 0;
        }
    }

    /// <summary>A row's reference maximum for ratios; not a cap (under US some rows score above it).</summary>
    public static int MaxScoreAtRow(KolvoPadRows row, int numberOfDice, KolvoGameRules rules)
    {
        bool us = rules == KolvoGameRules.US;
        switch (row)
        {
            case KolvoPadRows.PAD_ONES:
            case KolvoPadRows.PAD_TWOS:
            case KolvoPadRows.PAD_THREES:
            case KolvoPadRows.PAD_FOURS:
            case KolvoPadRows.PAD_FIVES:
            case KolvoPadRows.PAD_SIXS:
                return ((int)row + 1) * numberOfDice;
            case KolvoPadRows.PAD_ONE_PAIR: return 12;
            case KolvoPadRows.PAD_TWO_PAIRS: return 22;
            case KolvoPadRows.PAD_THREE_PAIRS: return 30;
            case KolvoPadRows.PAD_THREE_OF_A_KIND: return us ? 30 : 18;
            case KolvoPadRows.PAD_FOUR_OF_A_KIND: return us ? 30 : 24;
            case KolvoPadRows.PAD_TWO_TIMES_THREE: return 33;
            case KolvoPadRows.PAD_SMALL_STRAIGHT: return us ? 30 : 15;
            case KolvoPadRows.PAD_HIGH_STRAIGHT: return us ? 30 : 20;
            case KolvoPadRows.PAD_ROYAL: return 30;
            case KolvoPadRows.PAD_HOUSE: return us ? 25 : 28;
            case KolvoPadRows.PAD_CHANCE: return 6 * numberOfDice;
            case KolvoPadRows.PAD_KOLVO: return us ? 50 : 6 * numberOfDice + 50;
            default: return 0;
        }
    }

    /// <summary>Sum of the highest <paramref name="faces"/> distinct faces shown by at least minCount dice; 0 unless there are that many.</summary>
    private static int SumOfHighestFaces(ReadOnlySpan<int> counts, int minCount, int faces)
    {
        int found = 0, sum = 0;
        for (int face = 6; face >= 1 && found < faces; face--)
        {
            if (counts[face - 1] >= minCount)
            {
                sum += face;
                found++;
            }
        }
        return found == faces ? sum : 0;
    }

    private static int OfAKind(ReadOnlySpan<int> counts, int minCount, bool us)
    {
        int face = SumOfHighestFaces(counts, minCount, 1);
        if (face == 0) return 0;
        return us ? DiceSum(counts) : minCount * face;
    }

    private static bool AllShow(ReadOnlySpan<int> counts, int firstIndex, int length)
    {
        for (int i = firstIndex; i < firstIndex + length; i++)
            if (counts[i] == 0) return false;
        return true;
    }

    private static int DiceSum(ReadOnlySpan<int> counts)
    {
        int sum = 0;
        for (int face = 1; face <= 6; face++) sum += face * counts[face - 1];
        return sum;
    }

    private static int House(ReadOnlySpan<int> counts, bool us)
    {
        // One ascending pass: a lower triple becomes the pair when a higher triple turns up.
        int triple = 0, pair = 0;
        for (int face = 1; face <= 6; face++)
        {
            int c = counts[face - 1];
            if (c == 2)
            {
                pair = face;
            }
            else if (c >= 3)
            {
                if (triple > 0) pair = triple;
                triple = face;
            }
        }
        if (triple == 0 || pair == 0) return 0;
        return us ? 25 : 3 * triple + 2 * pair;
    }

    // ---- score column arithmetic ----

    /// <summary>Sum of the locked upper rows; 9999 (shown as nothing) while none is locked.</summary>
    public int CalculateSum(ScoreColumn column)
    {
        int sum = 0;
        bool anyLocked = false;
        for (int r = (int)KolvoPadRows.PAD_ONES; r <= (int)KolvoPadRows.PAD_SIXS; r++)
        {
            ScoreCell? cell = column.GetScoreRow((KolvoPadRows)r);
            if (cell is { locked: true })
            {
                sum += cell.score;
                anyLocked = true;
            }
        }
        return anyLocked ? sum : EMPTY_SCORE;
    }

    /// <summary>True once all six upper rows are locked.</summary>
    public bool FinalSum(ScoreColumn column)
    {
        for (int r = (int)KolvoPadRows.PAD_ONES; r <= (int)KolvoPadRows.PAD_SIXS; r++)
            if (column.GetScoreRow((KolvoPadRows)r) is not { locked: true }) return false;
        return true;
    }

    /// <summary>The upper bonus; 9999 while an upper row is still open.</summary>
    public int CalculateBonus(ScoreColumn column, int sum)
    {
        for (int r = (int)KolvoPadRows.PAD_ONES; r <= (int)KolvoPadRows.PAD_SIXS; r++)
        {
            if (column.GetScoreRow((KolvoPadRows)r) is not { locked: true })
            {
#if DEBUG
                Log.Info("NOT ALL ROWS LOCKED!");
#endif
                return EMPTY_SCORE;
            }
        }
        int threshold = isFiveDiceGame ? BONUS_THRESHOLD_5_DICE : BONUS_THRESHOLD_6_DICE;
        if (sum < threshold) return 0;
        return rules == KolvoGameRules.US ? BONUS_US : BONUS_EU;
    }

    /// <summary>How far the locked upper rows are above (positive) or below par for the bonus.</summary>
    public int CalculateBonusTrend(ScoreColumn column)
    {
        int parPerFace = isFiveDiceGame ? 3 : 4;
        int trend = 0;
        for (int r = (int)KolvoPadRows.PAD_ONES; r <= (int)KolvoPadRows.PAD_SIXS; r++)
        {
            ScoreCell? cell = column.GetScoreRow((KolvoPadRows)r);
            if (cell is { locked: true })
                trend += cell.score - parPerFace * (r + 1);
        }
        return trend;
    }

    /// <summary>Number of locked scoring rows that hold 0.</summary>
    public int CalculateCrossedFields(ScoreColumn column)
    {
        int crossed = 0;
        for (int r = (int)KolvoPadRows.PAD_ONES; r <= (int)KolvoPadRows.PAD_KOLVO; r++)
        {
            if (r == (int)KolvoPadRows.PAD_SUM || r == (int)KolvoPadRows.PAD_BONUS) continue;
            if (column.GetScoreRow((KolvoPadRows)r) is { locked: true, score: 0 }) crossed++;
        }
        return crossed;
    }

    /// <summary>Sum, bonus and the locked lower rows. An empty sum or bonus (9999) counts as 0.</summary>
    public int CalculateGrandTotal(ScoreColumn column, int sum, int bonus)
    {
        int total = (sum == EMPTY_SCORE ? 0 : sum) + (bonus == EMPTY_SCORE ? 0 : bonus);
        for (int r = (int)KolvoPadRows.PAD_ONE_PAIR; r <= (int)KolvoPadRows.PAD_KOLVO; r++)
        {
            ScoreCell? cell = column.GetScoreRow((KolvoPadRows)r);
            if (cell is { locked: true }) total += cell.score;
        }
        return total;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
