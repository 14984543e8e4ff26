using Kolvo.Engine;

namespace QEV.UserData
{
    /// <summary>The tunable game data: advert pacing, bet table and house rake, rank points and league thresholds.</summary>
    public class GameData
    {
        public const int START_RANK = 100;
        public const int MIN_RANK = 0;
        public const int MAX_RANK = 999999;
        public const int START_COINS = 25;

        public AdsData Ads = new();
        public CoinsData Coins = new();
        public RankData Rank = new();

        public override string ToString() => ToJson();

        public virtual string ToJson() => UserDataJson.ToJson(this);

        /// <summary>
        /// Puts back the built-in default of every part that a stored or downloaded text got wrong, with a
        /// warning naming the part and where it came from. True when every part was sound.
        /// </summary>
        public bool Validate(string source)
        {
            bool sound = true;
            if (Ads is null || !Ads.IsValid()) { Warn(source, "Ads", Ads?.ToJson()); Ads = new AdsData(); sound = false; }
            if (Coins is null || !Coins.IsValid()) { Warn(source, "Coins", Coins?.ToJson()); Coins = new CoinsData(); sound = false; }
            if (Rank is null || !Rank.IsValid()) { Warn(source, "Rank", Rank?.ToJson()); Rank = new RankData(); sound = false; }
            return sound;
        }

        private static void Warn(string source, string part, string? json) =>
            Log.Warning("GameData from " + source + ": " + part + " " + (json ?? "null") + " is out of range; using the built-in " + part);
    }

    public class AdsData
    {
        /// <summary>Games to play before adverts are shown.</summary>
        public int NoAdsGamesPlayed = 3;
        /// <summary>Least seconds between two interstitial adverts.</summary>
        public int NoAdsTimeout = 10;
        public int RewardAdsNum = 3;
        /// <summary>Free-coins cooldown in seconds.</summary>
        public int RewardAdsTimeout = 10800;

        internal bool IsValid() => NoAdsGamesPlayed >= 0 && NoAdsTimeout >= 0 && RewardAdsTimeout >= 0;

        internal string ToJson() => UserDataJson.ToJson(this);
    }

    public class CoinsData
    {
        /// <summary>Share of a bet pot kept by the house.</summary>
        public float HouseRakePercent = 0.1f;
        /// <summary>Stake of each bet index; index 0 is no bet.</summary>
        public int[] Bets = { 0, 10, 25 };

        /// <summary>The largest stake: the pot of a full table of stakes must still fit the coin balance's type.</summary>
        public const int MAX_BET = int.MaxValue / KolvoGame.MAX_PLAYER_COUNT;

        internal bool IsValid() =>
            float.IsFinite(HouseRakePercent) && HouseRakePercent >= 0f && HouseRakePercent <= 1f &&
            Bets is { Length: > 0 } && Bets.All(b => b >= 0 && b <= MAX_BET);

        internal string ToJson() => UserDataJson.ToJson(this);
    }

    public class RankData
    {
        public int PointsLose = -2;
        public int PointsWin = 5;
        /// <summary>League thresholds, ascending.</summary>
        public int[] Leagues = { 50, 150, 250, 350, 450 };

        internal bool IsValid()
        {
            if (Leagues is not { Length: > 0 } || Leagues[0] < GameData.MIN_RANK) return false;
            for (int i = 1; i < Leagues.Length; i++)
                if (Leagues[i] <= Leagues[i - 1]) return false;
            return true;
        }

        internal string ToJson() => UserDataJson.ToJson(this);

        /// <summary>The first league whose threshold the rank is below; the last league otherwise.</summary>
        public int GetLeague(int rank)
        {
            int n = Leagues.Length;
            for (int i = 0; i < n - 1; i++)
                if (rank < Leagues[i]) return i;
            return Math.Max(n - 1, 0);
        }

        public int GetLeagueMinRank(int league)
        {
            if (league < 1 || Leagues.Length == 0) return 0;
            return Leagues[Math.Min(league, Leagues.Length - 1) - 1];
        }

        /// <summary>
        /// The highest rank listed in the league. The last league has no upper threshold (its own is not used
        /// by <see cref="GetLeague"/>), so it reaches the top rank and its best players stay on its list.
        /// </summary>
        public int GetLeagueMaxRank(int league)
        {
            if (league >= Leagues.Length - 1) return GameData.MAX_RANK;
            return Leagues[Math.Max(league, 0)] - 1;
        }
    }
}
