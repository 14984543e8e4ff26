using System.Globalization;
using Kolvo.Engine;
using QEV.Tools;

namespace QEV.UserData
{
    /// <summary>The one user record: coins, online part, timers, switches, gifts and the local high scores.</summary>
    public class PlayerData : IPropertyChanged
    {
        /// <summary>Preference key written once the play statistics have been saved on this device.</summary>
        public const string KEY_ONLINE_GAMES = "onlineGames";

        public string UserId = "";
        public string SocialId = "";
        public string UserName = "";
        /// <summary>Last local save, in 100 ns ticks since 1970-01-01 UTC.</summary>
        public long LastTime;
        public Player OnlinePlayer = new();
        public NoADs NoAds = new();
        public Settings Settings = new();
        public Gifts Gifts = new();
        public int Coins = GameData.START_COINS;
        public HighScoresStorage HighScores = new(true);
        public int Sessions;

        public event Action<int>? OnCoinsChanged;

        /// <summary>A record read from JSON starts from these defaults.</summary>
        public PlayerData() : this("", 0) { }

        public PlayerData(string userId, long currentTime)
        {
            UserId = userId;
            LastTime = currentTime;
            // Players who have finished a match on this device before keep the labels they are used to.
            Settings.isBigLabels = !Prefs.HasKey(KEY_ONLINE_GAMES);
        }

        public override IPropertyChanged? GetParent() => null;

        public override string GetParentName() => "";

        public int AddCoins(int amount) => amount > 0 ? SetCoins(Saturating.Add(Coins, amount)) : Coins;

        private int SetCoins(int coins)
        {
            if (coins == Coins) return Coins;
            Coins = coins;
            OnCoinsChanged?.Invoke(Coins);
            ProgressManager.Save(Coins, "Coins", null);
            return Coins;
        }

        public bool TryBuy(int price)
        {
            if (price < 1 || Coins < price) return false;
            SetCoins(Coins - price);
            return true;
        }

        public void UpdateUserName(string name)
        {
            if (name == UserName) return;
            UserName = name;
            ProgressManager.Save(UserName, "UserName", null);
        }
    }

    /// <summary>The online part of the user record.</summary>
    public class Player
    {
        /// <summary>What an avatar photo may be: a picture, not a camera original or a hostile file.</summary>
        public static readonly ImageLimits PHOTO_LIMITS = new(4 * 1024 * 1024, 1024, 1024);

        public int Rank = GameData.START_RANK;
        public event Action<int>? OnRankChange;
        public event Action<int, int>? OnLeagueChange;
        /// <summary>The avatar photo as Base64 of a PNG image.</summary>
        public string PhotoBase64 = "";
        private Texture2D? photo;
        private Sprite? photoSprite;
        // The text the cached texture was made from: a merge may bring another photo.
        private string? photoSource;

        public int League => ProgressManager.gameData.Rank.GetLeague(Rank);

        public int AddRank(int amount)
        {
            int oldLeague = League;
            Rank = (int)Math.Clamp((long)Rank + amount, GameData.MIN_RANK, GameData.MAX_RANK);
            ProgressManager.Save(Rank, "OnlinePlayer", "Rank");
            ProgressManager.leaderBoardData.UpdateScore(Rank);
            OnRankChange?.Invoke(Rank);
            int newLeague = League;
            if (newLeague != oldLeague) OnLeagueChange?.Invoke(oldLeague, newLeague);
            return Rank;
        }

        /// <summary>The decoded photo, cached per text; none without a photo or when the text is not a picture.</summary>
        public Texture2D? Photo
        {
            get
            {
                if (ReferenceEquals(photoSource, PhotoBase64)) return photo;
                photoSource = PhotoBase64;
                photoSprite = null;
                photo = string.IsNullOrEmpty(PhotoBase64) ? null : ImageConversion.DecodeBase64(PhotoBase64, PHOTO_LIMITS);
                return photo;
            }
            set
            {
                photo = value;
                photoSprite = value is null ? null : Sprite.Create(value);
                PhotoBase64 = value is null ? "" : ImageConversion.EncodeToPngBase64(value);
                photoSource = PhotoBase64;
                ProgressManager.Save(PhotoBase64, "OnlinePlayer", "PhotoBase64");
            }
        }

        /// <summary>The photo as a sprite over the whole picture, centred; none without a photo.</summary>
        public Sprite? PhotoSprite
        {
            get
            {
                var picture = Photo;
                if (picture is null) return null;
                if (photoSprite?.Texture != picture) photoSprite = Sprite.Create(picture);
                return photoSprite;
            }
        }
    }

    /// <summary>The ad-free period bought with coins and the free-coins cooldown, in Unix seconds UTC.</summary>
    public class NoADs
    {
        public int FreeCoinsTimestamp;
        public int CoinsNoAdsTimestamp;

        public bool IsNoAds => IsCoinsNoAds;

        public bool IsCoinsNoAds => (long)CoinsNoAdsTimestamp >= GameTimers.GetNowTimestampSeconds();

        public void AddCoinsNoAdsDate(int addSeconds)
        {
            Log.Info("[NO ADS] Pre CoinsNoAds Date = " + Text(CoinsNoAdsTimestamp));
            Log.Info("[NO ADS] Try add CoinsNoAds Date = " + Text(addSeconds));
            int now = (int)GameTimers.GetNowTimestampSeconds();
            CoinsNoAdsTimestamp = Math.Max(now, CoinsNoAdsTimestamp) + addSeconds;
            ProgressManager.Save(CoinsNoAdsTimestamp, "NoAds", "CoinsNoAdsTimestamp");
            Log.Info("[NO ADS] New CoinsNoAds Date = " + Text(CoinsNoAdsTimestamp));
        }

        /// <summary>Seconds until free coins are offered again; 0 or less means now.</summary>
        public int GetFreeCoinsSeconds() => FreeCoinsTimestamp - (int)GameTimers.GetNowTimestampSeconds();

        public void SetFreeCoinsTimestamp()
        {
            FreeCoinsTimestamp = (int)GameTimers.GetNowTimestampSeconds() + ProgressManager.gameData.Ads.RewardAdsTimeout;
            ProgressManager.Save(FreeCoinsTimestamp, "NoAds", "FreeCoinsTimestamp");
        }

        private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
    }

    public class Settings
    {
        public bool isSoundEnabled = true;
        public bool isMusicEnabled = true;
        public bool isBigLabels = true;
    }

    public class Gifts
    {
        public const int GIFT_1_COINS = 100;

        public bool Gift_1_Taken;

        /// <summary>True the first time only; the caller pays the coins.</summary>
        public bool TakeGift1()
        {
            if (Gift_1_Taken) return false;
            Log.Info("[GIFTS] Gift 1 is Taken!");
            Gift_1_Taken = true;
            ProgressManager.Save(Gift_1_Taken, "Gifts", "Gift_1_Taken");
            return true;
        }
    }
}
