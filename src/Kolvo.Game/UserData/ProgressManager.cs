using System.Text.Json;
using Kolvo.Engine;
using Kolvo.Platform;
using QEV.Tools;

namespace QEV.UserData
{
    /// <summary>
    /// The one user record and the one set of tunables, loaded from the preference store at first use and handed
    /// out as the same objects from then on. Stored changes mark the record for the save pump and are announced
    /// field by field for the cloud copy.
    /// </summary>
    public static class ProgressManager
    {
        public const string PLAYER_SAVE_KEY = "playerSave.save";
        public const string GAME_DATA_KEY = "gameData.sav";

        // The state belongs to the engine (one per test, one in the game), like everything the engine runs.
        private sealed class State
        {
            public ProgressUpdater? updater;
            public RemoteStatus remoteStatus = RemoteStatus.NON_INITIALIZED;
            public IDataSerializer<GameData>? remoteDataSerialiser;
            public IRemoteConfig<GameData>? remoteConfigManager;
            public GameData? gameData;
            public Action? onFetchedRemoteConfigs;
            public IDataSerializer<PlayerData>? saver;
            public PlayerData? playerData;
            public bool isDataDirty;
            public Action<long>? onLastTimeChanged;
            public Action<PlayerData>? onDataChanged;
            public Action<DataPart>? onDataPartChanged;
            public LeaderBoardData? leaderBoardData;
            public bool holdLocalSaves;
        }

        private static State S => RunningEngine.Services.GetOrCreate<State>();

        public static RemoteStatus CurrentRemoteStatus => S.remoteStatus;

        public static bool isInit => S.updater.IsAlive();

        public static bool isDataExist => S.playerData is not null;

        public static bool isDataDirty => S.isDataDirty;

        /// <summary>
        /// Set while the cloud copy of the record is on its way: a marked record then waits, neither saved nor
        /// stamped, so the merge compares the cloud's time with the last one really saved.
        /// </summary>
        public static bool HoldLocalSaves { get => S.holdLocalSaves; set => S.holdLocalSaves = value; }

        public static event Action<long>? OnLastTimeChanged { add => S.onLastTimeChanged += value; remove => S.onLastTimeChanged -= value; }
        public static event Action<PlayerData>? OnDataChanged { add => S.onDataChanged += value; remove => S.onDataChanged -= value; }
        public static event Action<DataPart>? OnDataPartChanged { add => S.onDataPartChanged += value; remove => S.onDataPartChanged -= value; }

        public static void AddFetchedRemoteConfigsListener(Action listener) => S.onFetchedRemoteConfigs += listener;
        public static void RemoveFetchedRemoteConfigsListener(Action listener) => S.onFetchedRemoteConfigs -= listener;

        /// <summary>
        /// The remote source of the tunables: the server's remote configuration when the game uses the cloud; an engine
        /// without one (a headless test) answers with the defaults.
        /// </summary>
        public static IRemoteConfig<GameData> remoteConfigManager
        {
            get => S.remoteConfigManager ??= StartupServices.Current.CloudOnStartup
                ? new FirebaseRemoteConfig<GameData>()
                : new DefaultsRemoteConfig<GameData>();
            set => S.remoteConfigManager = value;
        }

        private static IDataSerializer<GameData> RemoteDataSerialiser => S.remoteDataSerialiser ??= new PlayerPrefsSerializer<GameData>(GAME_DATA_KEY);
        private static IDataSerializer<PlayerData> Saver => S.saver ??= new PlayerPrefsSerializer<PlayerData>(PLAYER_SAVE_KEY);

        /// <summary>Starts the save pump on the host object (a new "ProgressUpdater" object when none); once only.</summary>
        public static void Init(GameObject? host = null)
        {
            var s = S;
            if (s.updater.IsAlive()) return;
            host ??= new GameObject("ProgressUpdater");
            s.updater = host.AddComponent<ProgressUpdater>();
            s.updater.Init();
            if (gameData is null) Log.Error(" gameData = null");
            if (playerData is null) Log.Error(" playerData = null");
        }

        public static PlayerData playerData
        {
            get
            {
                var s = S;
                if (s.playerData is not null) return s.playerData;
                if (!s.updater.IsAlive()) Init();
                // Init reads the record too; it may already be there.
                return s.playerData ??= Saver.Load() ?? CreateDefaultData("");
            }
            set
            {
                var s = S;
                if (s.playerData is null && !s.updater.IsAlive()) Init();
                s.playerData = value;
                s.isDataDirty = true;
            }
        }

        public static PlayerData CreateDefaultData(string userId) => new(userId, 0);

        public static GameData gameData
        {
            get
            {
                var s = S;
                if (s.gameData is not null) return s.gameData;
                var loaded = RemoteDataSerialiser.Load();
                loaded?.Validate(GAME_DATA_KEY);
                s.gameData = loaded ?? new GameData();
                s.remoteStatus = RemoteStatus.WORKING;
                remoteConfigManager.GetRemotes(s.gameData, OnRemoteSucces, OnRemoteError);
                return s.gameData;
            }
            set
            {
                S.gameData = value;
                RemoteDataSerialiser.Save(value);
            }
        }

        private static void OnRemoteSucces(GameData remote)
        {
            var s = S;
            s.remoteStatus = RemoteStatus.SUCCESS;
            remote.Validate("remote configuration");
            gameData = remote;
            s.onFetchedRemoteConfigs?.Invoke();
            Log.Info(" Fetched : " + remote.ToJson());
        }

        private static void OnRemoteError(string message)
        {
            var s = S;
            s.remoteStatus = RemoteStatus.FAILURE;
            Log.Error(message);
            s.onFetchedRemoteConfigs?.Invoke();
        }

        /// <summary>Marks the record for the local save and announces the one changed field. The caller has stored it already.</summary>
        public static void Save<T>(T value, string fieldName, string? subFieldName)
        {
            var s = S;
            s.isDataDirty = true;
            s.onDataPartChanged?.Invoke(new DataPart(s.playerData?.UserId ?? "", fieldName, subFieldName, new JsonWrapper<T>(value).ToJson()));
        }

        /// <summary>As <see cref="Save{T}"/>, with the value's plain text instead of its JSON.</summary>
        public static void SaveValue<T>(T value, string fieldName, string? subFieldName)
        {
            var s = S;
            s.isDataDirty = true;
            s.onDataPartChanged?.Invoke(new DataPart(s.playerData?.UserId ?? "", fieldName, subFieldName, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""));
        }

        public static void SaveAll(bool notifyListeners)
        {
            var s = S;
            s.isDataDirty = true;
            if (notifyListeners && s.playerData is not null) s.onDataChanged?.Invoke(s.playerData);
        }

        /// <summary>
        /// Saves a marked record. It is saved whether or not a cloud user id exists yet: an offline player's
        /// coins, switches and purchases must survive a restart before the first sign-in.
        /// </summary>
        public static void CheckIsNeedToSaveLocal()
        {
            var s = S;
            if (!s.isDataDirty || s.playerData is null || s.holdLocalSaves) return;
            s.isDataDirty = false;
            RealSaveLocal();
        }

        private static void RealSaveLocal()
        {
            var s = S;
            var record = s.playerData!;
            record.LastTime = GetNowTimestampTicks();
            Saver.Save(record);
            s.onLastTimeChanged?.Invoke(record.LastTime);
        }

        /// <summary>
        /// Merges a downloaded record by its last-save time, a tie going to the download. The download is read over
        /// the local record, so the same objects stay in use. A text that does not read as a record changes nothing.
        /// </summary>
        public static DataMergeResult MergeData(string? json)
        {
            if (string.IsNullOrEmpty(json)) return DataMergeResult.EmptyData;
            var local = playerData;
            PlayerDataProxy proxy;
            try
            {
                proxy = UserDataJson.FromJson<PlayerDataProxy>(json);
                // Tried whole before the proxy decides, so a bad field cannot half-merge the record.
                UserDataJson.FromJson<PlayerData>(json);
            }
            catch (JsonException ex)
            {
                Log.Error("MergeData: downloaded record could not be read (" + ex.Message + "); kept the local record");
                return DataMergeResult.EmptyData;
            }

            if (proxy.UserId == local.UserId)
            {
                if (proxy.LastTime < local.LastTime) return DataMergeResult.LocalDataNewest;
                UserDataJson.PopulateObject(local, json);
                return DataMergeResult.CloudDataNewest;
            }
            UserDataJson.PopulateObject(local, json);
            return DataMergeResult.UserIDMismatch;
        }

        public static LeaderBoardData leaderBoardData
        {
            get
            {
                var s = S;
                if (s.leaderBoardData is not null) return s.leaderBoardData;
                var record = playerData;
                return s.leaderBoardData = new LeaderBoardData { UserId = record.UserId, UserName = record.UserName, Score = record.OnlinePlayer.Rank };
            }
            set
            {
                var s = S;
                if (s.leaderBoardData is null || value.UserId == s.leaderBoardData.UserId) s.leaderBoardData = value;
            }
        }

        public static long GetNowTimestampTicks() => GameTimers.GetNowTimestampTicks();
        public static long GetNowTimestampSeconds() => GameTimers.GetNowTimestampSeconds();
        public static long GetNowTimestampMiliSeconds() => GameTimers.GetNowTimestampMiliSeconds();
        public static long GetTimestampSeconds(DateTime date) => (date.ToUniversalTime() - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond;
    }
}
