using System.Globalization;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;

/// <summary>
/// The result of a match: title, one row per seat in final order, winner effects, and online a countdown after which
/// the match is over for good. It pays out too: the pot less the house rake to a local winner of a coin-bet match,
/// rank points in a ranking match, with the new-league popup when the rank crosses into another league.
/// </summary>
public class GameOverPanel : Behaviour
{
    public static new readonly int Enabled = Animator.StringToHash("enabled");
    public const float COINS_DELAY = 1.5f;
    public const float NEW_LEAGUE_DELAY = 2.5f;

    private int winCoins;
    public GameOverPlayer[] players = Array.Empty<GameOverPlayer>();
    public Text? textWinner;
    public Text? textHouseRake;
    public Text? textHouseRakeCoins;
    public ParticleSystem? particles;
    public GUIParticles? guiParticles;
    public CountDownTimer? countDownTimer;
    public Animator? animator;
    public KolvoGUIController? controller;
    public ScoreTableBackground? scoreTableBackground;
    public Text? networkGameOverText;
    public CountDownTimer? networkGameOverTimers;
    public Image? networkGameOverToMenu;
    /// <summary>The coin balance shown on the screen.</summary>
    public LabelCoins? LabelCoins;
    public bool timeOut;
    /// <summary>The popup used when the match driver has none.</summary>
    public NewLeaguePanel? newLeaguePanel;
    public KolvoGame? game;
    public KolvoMultiplayer? multiplayer;

    private Player? leagueSource;

    public int WinCoins => winCoins;

    /// <summary>The seat colours of the score sheet's background.</summary>
    public Color[] playerColors => GameScreenLinks.PlayerColors(scoreTableBackground.IsAlive()
        ? scoreTableBackground : scoreTableBackground = FindObjectOfType<ScoreTableBackground>(includeInactive: true));

    protected override void Awake()
    {
        if (!controller.IsAlive()) controller = FindObjectOfType<KolvoGUIController>(includeInactive: true);
        if (!multiplayer.IsAlive()) multiplayer = GameScreenLinks.Online();
        game ??= FindObjectOfType<KolvoGame>();
    }

    protected override void OnDestroy() => StopListeningLeague();

    /// <summary>
    /// The payout of a coin-bet match, in single precision as the tunables are: each winner gets the pot less the
    /// rake divided among the winners and truncated, the rake keeps the remainder. False when nothing is at stake.
    /// The pot is counted in 64 bits, and a share never exceeds the winners' even split of it (single precision
    /// rounds large pots up).
    /// </summary>
    public bool CheckWinCoinsReward(IReadOnlyCollection<KolvoPlayerData> players, int numberOfWinners, out int winForPlayer, out int houseRake, out int coinsBet)
    {
        var config = KolvoGameConfig.LazyInstantiate();
        return CheckWinCoinsReward(config.networkGame, config.coinsBet, ProgressManager.gameData.Coins, players.Count, numberOfWinners,
            out winForPlayer, out houseRake, out coinsBet);
    }

    public static bool CheckWinCoinsReward(bool online, int betIndex, CoinsData coins, int seats, int numberOfWinners, out int winForPlayer, out int houseRake, out int coinsBet)
    {
        var bets = coins.Bets;
        // An index the table lacks was never staked (the match start takes nothing for it either).
        coinsBet = bets is not null && betIndex >= 0 && betIndex < bets.Length ? bets[betIndex] : 0;
        winForPlayer = 0;
        houseRake = 0;
        if (!online || betIndex <= 0 || coinsBet <= 0 || seats <= 0) return false;
        int winners = Math.Clamp(numberOfWinners, 1, seats);
        long pot = (long)seats * coinsBet;
        float share = MathF.Floor((1f - coins.HouseRakePercent) * pot / winners);
        winForPlayer = (int)Math.Clamp((long)share, 0, Math.Min(pot / winners, int.MaxValue));
        houseRake = (int)Math.Min(pot - (long)winners * winForPlayer, int.MaxValue);
        return true;
    }

    public void ShowGameOverPanel(IReadOnlyList<KolvoPlayerData> playersData, bool isLocalWinner, int countDown, int numberOfWinners)
    {
        var config = KolvoGameConfig.LazyInstantiate();
        var rank = ProgressManager.gameData.Rank;
        // A player whose stake was refused at the start played for nothing.
        bool staked = !(game?.stakeRefused ?? false);

        winCoins = 0;
        bool coinBet = CheckWinCoinsReward(playersData, numberOfWinners, out int winForPlayer, out int houseRake, out int bet);
        if (coinBet)
        {
            winCoins = winForPlayer;
            if (textHouseRakeCoins is not null) textHouseRakeCoins.Value = houseRake.ToString(CultureInfo.InvariantCulture);
            if (isLocalWinner && staked && winCoins >= 1)
            {
                // Credited now, so leaving the panel early loses nothing; only the label waits for its moment.
                ProgressManager.playerData.AddCoins(winCoins);
                Invoke(nameof(AddLocalPlayerCoinsAnimated), COINS_DELAY);
            }
        }
        textHouseRake?.GameObject.SetActive(false);

        bool ranking = config.IsRankingGame();
        if (ranking)
        {
            StartListeningLeague();
            ProgressManager.playerData.OnlinePlayer.AddRank(isLocalWinner ? rank.PointsWin : rank.PointsLose);
        }

        for (int k = 0; k < players.Length; k++)
        {
            var row = players[k];
            if (row is null) continue;
            bool seat = k < playersData.Count;
            row.GameObject.SetActive(seat);
            if (!seat) continue;
            var data = playersData[k];
            bool winner = k < numberOfWinners;
            row.SetPlayerInfo(data, winner);
            if (ranking) row.SetAddRank(winner ? rank.PointsWin : rank.PointsLose);
            if (coinBet)
            {
                if (data.isLocalPlayer && !staked) row.SetAddCoins(0);
                else row.SetAddCoins(winner ? winCoins : -bet);
            }
        }

        if (textWinner is not null)
            textWinner.Value = numberOfWinners == 1
                ? LocTerms.Get(LocTermKeys.KolvoGame_SingleWinnerTitle)
                : GameScreenLinks.Format(LocTerms.Get(LocTermKeys.KolvoGame_NumberOfWinner), numberOfWinners);
        GameObject.SetActive(true);

        if (playersData.Count > 0 && playersData[0].index >= 0)
        {
            var colour = GameScreenLinks.SeatColor(playerColors, playersData[0].index);
            if (particles is not null) particles.StartColor = colour;
            if (guiParticles is not null)
            {
                guiParticles.startColor = colour;
                guiParticles.endColor = colour.WithAlpha(0);
            }
        }

        if (numberOfWinners == 1)
        {
            if (particles is not null)
            {
                particles.GameObject.SetActive(true);
                particles.Stop(clear: true);
                particles.Play();
            }
            if (guiParticles is not null)
            {
                guiParticles.GameObject.SetActive(true);
                guiParticles.EmitBurst(1f, Vector3.Zero, true);
            }
        }

        if (countDownTimer is not null)
        {
            // "final in" goes with the ring: a match that went on offline has neither
            networkGameOverText?.GameObject.SetActive(countDown > 0);
            if (countDown > 0)
            {
                countDownTimer.GameObject.SetActive(true);
                countDownTimer.Show();
                countDownTimer.CountdownFrom(countDown, OnCountDownEnd);
            }
            else
            {
                countDownTimer.Hide();
                countDownTimer.GameObject.SetActive(false);
            }
        }

        animator?.SetBool(Enabled, true);
    }

    private void OnCountDownEnd(CountDownTimer timer)
    {
        if (networkGameOverTimers?.Transform.Parent is { } parent)
            foreach (var text in parent.GameObject.GetComponentsInChildren<Text>(includeInactive: true))
                text.Enabled = false;
        networkGameOverText?.GameObject.SetActive(false);
        networkGameOverTimers?.GameObject.SetActive(false);
        networkGameOverToMenu?.GameObject.SetActive(true);
        timeOut = true;
        // an advert on the screen leaves the connection to its end
        if (!AdManager.IsAdShowing && multiplayer?.core is { isServerConnected: true } handler)
            handler.DisconnectServer(null);
    }

    /// <summary>Shows the balance that already holds the winnings.</summary>
    public void AddLocalPlayerCoinsAnimated()
    {
        LabelCoins?.UpdateCoins(ProgressManager.playerData.Coins, true);
    }

    public void ShowNewLeague()
    {
        var config = KolvoGameConfig.LazyInstantiate();
        int league = ProgressManager.playerData.OnlinePlayer.League;
        var popup = controller?.newLeaguePanel ?? newLeaguePanel;
        popup?.Show(LocTerms.Get(LocTermKeys.KolvoGame_Congratulations),
            GameScreenLinks.Format(LocTerms.Get(LocTermKeys.KolvoGame_NewLeague), config.GetLeagueName(league)),
            config.GetLeagueIcon(league), () => { });
    }

    public void HideGameOverPanel()
    {
        countDownTimer?.Stop();
        animator?.SetBool(Enabled, false);
        GameObject.SetActive(false);
        particles?.GameObject.SetActive(false);
        guiParticles?.GameObject.SetActive(false);
    }

    private void StartListeningLeague()
    {
        // Removed before it is added: a panel shown twice must announce a league once.
        StopListeningLeague();
        leagueSource = ProgressManager.playerData.OnlinePlayer;
        leagueSource.OnLeagueChange += OnLeagueChange;
    }

    private void StopListeningLeague()
    {
        if (leagueSource is not null) leagueSource.OnLeagueChange -= OnLeagueChange;
        leagueSource = null;
    }

    private void OnLeagueChange(int oldLeague, int newLeague)
    {
        StopListeningLeague();
        if (this.IsAlive()) Invoke(nameof(ShowNewLeague), NEW_LEAGUE_DELAY);
    }
}
