using System.Collections;
using System.Diagnostics;
using Kolvo.Engine;
using Kolvo.Platform;
using QEV.UserData;

/// <summary>
/// The cloud component of the start-up object: signs the player in to a cloud account (a credential derived from a
/// secret id, else an anonymous account linked to that credential), creates a new player's cloud record or
/// downloads and merges a returning player's, keeps the cloud copy following the local record (whole uploads at most
/// every 5 s, single fields as they change), writes the player's leaderboard row and queries the leaderboard. One per
/// engine; every callback runs on the main thread. Until a sign-in completes the game plays on its local record, and
/// nothing is written to the cloud before the record has been merged.
/// </summary>
public sealed class FirebaseManager : Behaviour, ICloudComponent
{
    /// <summary>Preference holding the mail-domain suffix of the account e-mails.</summary>
    public const string MAIL_DOMAIN_KEY = "KolvoCloudMailDomain";
    public const string DEFAULT_MAIL_DOMAIN = "@players.kolvo";
    public const float LINK_DELAY = 0.5f;

    private sealed class Statics
    {
        public FirebaseManager? instance;
        public Action? onCompleteAuthorization;
    }

    private static Statics S => RunningEngine.Services.GetOrCreate<Statics>();

    /// <summary>The running engine's cloud component; none when the start-up object carries none.</summary>
    public static FirebaseManager? instance => Engine.Current?.Services.Find<Statics>()?.instance is { } m && m.IsAlive() ? m : null;

    /// <summary>Raised once when the status becomes Complete, then cleared.</summary>
    public static event Action? onCompleteAuthorization { add => S.onCompleteAuthorization += value; remove => S.onCompleteAuthorization -= value; }

    public string dataBaseUrl = "";
    public bool IsEnableAuth = true;
    public bool IsEnableDatabase = true;
    public bool IsEnableAnalytics;
    public bool IsEnableRemoteConfig;
    public bool IsEnableStorage;

    private FirebaseAuthentication? _auth;
    private FirebaseDatabaseManager? _dataBase;
    private ISocialProvider? _socialProvider;

    public Action<string>? onCreateUser_Event;
    public Action<bool, string>? onUserSingIn_Event;
    public Action<bool, string>? onPlayerData_Event;

    public bool isNewUser;
    public LoginStatus loginStatus { get; set; }

    // data sync
    private bool _isUpdatePlayerData;
    private float _timeoutUpdatePlayerData = 5f;
    private PlayerData? _lastPlayerData;
    private Routine? updateRoutine;
    private List<string> _leaderboard = new();

    // one sign-in at a time; the record's state when it began; a download on its way
    private bool signingIn;
    private bool recordHadCloudId;
    private bool downloading;
    private bool connectionSubscribed;
    private bool eventsWired;
    private bool storeFollowed;

    public float UploadInterval { get => _timeoutUpdatePlayerData; set => _timeoutUpdatePlayerData = value; }
    public IReadOnlyList<string> LastLeaderboardRows => _leaderboard;

    protected override void Awake() => S.instance = this;

    protected override void OnDestroy()
    {
        if (Engine.Current is { } e && e.Services.Find<Statics>() is { } s && ReferenceEquals(s.instance, this)) s.instance = null;
        if (connectionSubscribed) Network.OnInternetConnection -= OnConnection;
        connectionSubscribed = false;
        if (downloading) ProgressManager.HoldLocalSaves = false;
    }

    public FirebaseAuthentication Auth => _auth ??= new FirebaseAuthentication(MailDomain);
    public FirebaseDatabaseManager DataBase => _dataBase ??= new FirebaseDatabaseManager(dataBaseUrl);
    public ISocialProvider SocialProvider => _socialProvider ??= new SocialPlayGames();

    /// <summary>The suffix of the account e-mails (a setting; it begins with the at sign).</summary>
    public static string MailDomain => Prefs.GetString(MAIL_DOMAIN_KEY, DEFAULT_MAIL_DOMAIN) is { Length: > 1 } d && d[0] == '@' ? d : DEFAULT_MAIL_DOMAIN;

    /// <summary>Nothing may reach the cloud copy before the record is merged, nor while a download is on its way.</summary>
    private bool CanWrite => loginStatus == LoginStatus.Complete && !downloading;

    /// <summary>The sign-in has merged the record and no download is on its way: changes may follow to the cloud.</summary>
    public bool CanWriteNow => CanWrite;

    // ---- sign-in ----

    public void Init()
    {
        if (!Network.IsInternetConnected) return;
        Auth.Init();
        DataBase.Init();
        if (connectionSubscribed) return;
        Network.OnInternetConnection += OnConnection;
        connectionSubscribed = true;
    }

    /// <summary>
    /// Has the store's changes follow to the cloud copy. Once however often it is asked: the start-up object and
    /// the sign-in status label may both ask, and a second subscription would send every change twice.
    /// </summary>
    public void FollowStore()
    {
        if (storeFollowed) return;
        storeFollowed = true;
        ProgressManager.OnLastTimeChanged += OnLastTimeChanged;
        ProgressManager.OnDataChanged += OnDataChanged;
        ProgressManager.OnDataPartChanged += OnDataPartChanged;
    }

    public void WireSignInEvents()
    {
        if (eventsWired) return;
        eventsWired = true;
        onCreateUser_Event += OnNewUserCreated;
        onUserSingIn_Event += OnUserSingIn;
        onPlayerData_Event += OnPlayerData;
    }

    /// <summary>The provider's user id, or the device's identifier when it gives none. A secret: never logged.</summary>
    public string GetSocialUserId() => SocialProvider.GetUserId() is { Length: > 0 } id ? id : SystemInfo.DeviceUniqueIdentifier;

    public void SignIn(string? customUserId)
    {
        if (!Network.IsInternetConnected) return;
        if (signingIn)
        {
            Log.Warning("[Firebase] A sign-in is already on its way; this one is dropped");
            return;
        }
        signingIn = true;
        recordHadCloudId = !string.IsNullOrEmpty(ProgressManager.playerData.UserId);
        // Only a secret may become a credential: with no id of its own the player's is the device's, never the
        // anonymous account's cloud id, which every leaderboard row shows.
        var id = string.IsNullOrEmpty(customUserId) ? SystemInfo.DeviceUniqueIdentifier : customUserId;
        Auth.SignInByUserId(id, OnUserSingIn, error =>
        {
            Log.Warning("[Firebase] Sign-in by id failed: " + error);
            Auth.SignInAnonymous(_ => StartRoutine(LinkByProvidedID(id)), message => OnErrorSignIn(message ?? "SignIn Anonymous failed"));
        });
    }

    private IEnumerator LinkByProvidedID(string id)
    {
        if (string.IsNullOrEmpty(id))
        {
            Log.Error("[Firebase] No id to link");
            yield break;
        }
        yield return new WaitSeconds(LINK_DELAY);
        Log.Info("[Firebase] Link by user id...");
        try
        {
            Auth.LinkByUserId(id, () => OnUserSingIn(Auth.User?.UserId ?? ""), message => OnErrorSignIn(message ?? "Link by User ID failed"));
        }
        catch (Exception ex)
        {
            Log.Error("[Firebase] The link did not start: " + ex.GetType().Name + " " + ex.Message + " " + ex.InnerException?.GetType().Name + " " + ex.InnerException?.Message);
            OnErrorSignIn(ex.Message);
        }
    }

    private void OnErrorSignIn(string message)
    {
        Log.Error("[Firebase] Sign-in failed: " + message);
        onUserSingIn_Event?.Invoke(false, message);
    }

    private void OnUserSingIn(string userId)
    {
        if (Auth.Auth.CurrentUser is { } current) userId = current.UserId;
        DataBase.CheckUserExists(userId, exists =>
        {
            if (exists) onUserSingIn_Event?.Invoke(true, userId);
            else onCreateUser_Event?.Invoke(userId);
        }, OnErrorSignIn);
    }

    public void OnNewUserCreated(string userId)
    {
        if (!Network.IsInternetConnected) return;
        Log.Info("[Firebase] New user " + userId);
        isNewUser = true;
        var record = ProgressManager.playerData;
        record.UserId = userId;
        UpdateUserName(userId);
        RegisterNewUser(userId, record.ToJson());
        WriteOwnRow();
        OnUserSingIn(true, userId);
    }

    public void OnUserSingIn(bool isSuccess, string userId)
    {
        Log.Info("[Firebase] Sign-in " + (isSuccess ? "succeeded: " + userId : "failed"));
        if (!isSuccess)
        {
            signingIn = false;
            EndDownload();
            // a failed re-download of a completed sign-in keeps it complete
            if (loginStatus != LoginStatus.Complete) loginStatus = LoginStatus.NeedToSignIn;
            return;
        }
        if (isNewUser)
        {
            ProgressManager.SaveAll(false);
            SetComplete();
            return;
        }
        var record = ProgressManager.playerData;
        if (record.UserId != userId)
        {
            if (string.IsNullOrEmpty(record.UserId)) record.UserId = userId;
            else Log.Error("[Firebase] The cloud user " + userId + " is not the local record's user");
        }
        UpdateUserName(userId);
        loginStatus = LoginStatus.LoadingSaveData;
        GetUserData(userId);
    }

    public void OnPlayerData(bool isSuccess, string data)
    {
        if (!isSuccess)
        {
            OnErrorSignIn(data);
            return;
        }
        var record = ProgressManager.playerData;
        // A record that had no cloud user before this sign-in is a fresh one: the player's cloud copy wins.
        if (!recordHadCloudId) record.LastTime = 0;
        var merge = ProgressManager.MergeData(data);
        Log.Info("[Firebase] Merge: " + merge);
        recordHadCloudId = true;
        EndDownload();
        if (merge is DataMergeResult.CloudDataNewest or DataMergeResult.UserIDMismatch) ProgressManager.SaveAll(false);
        RequestUpload(record);
        WriteOwnRow();
        SetComplete();
    }

    private void SetComplete()
    {
        signingIn = false;
        loginStatus = LoginStatus.Complete;
        var s = S;
        var raise = s.onCompleteAuthorization;
        s.onCompleteAuthorization = null;
        raise?.Invoke();
    }

    private void EndDownload()
    {
        if (!downloading) return;
        downloading = false;
        ProgressManager.HoldLocalSaves = false;
    }

    public void UpdateUserName(string userId)
    {
        var name = SocialProvider.IsReady() ? SocialProvider.GetUserName() : null;
        ProgressManager.playerData.UserName = string.IsNullOrEmpty(name) ? GetDefaultUserName(userId) : name;
    }

    public string GetDefaultUserName(string userId) => FirebaseAuthentication.GetGuestName(userId);

    public void RegisterNewUser(string userId, string playerDataJson)
    {
        if (Auth.Auth.CurrentUser is { } current) userId = current.UserId;
        Log.Info("[Firebase] Register new user " + userId);
        DataBase.RegisterNewUser(userId, playerDataJson);
    }

    /// <summary>Downloads the record; a failed or empty read is a failed sign-in.</summary>
    public void GetUserData(string userId)
    {
        if (Auth.Auth.CurrentUser is { } current) userId = current.UserId;
        Log.Info("[Firebase] Get user data " + userId);
        downloading = true;
        ProgressManager.HoldLocalSaves = true;
        DataBase.GetUserData(userId, text => onPlayerData_Event?.Invoke(true, text), OnErrorSignIn);
    }

    private void OnConnection(bool isConnected)
    {
        if (!isConnected) return;
        var id = GetSocialUserId();
        if (loginStatus == LoginStatus.Complete)
        {
            if (!downloading) GetUserData(Auth.Auth.CurrentUser?.UserId ?? ProgressManager.playerData.UserId);
        }
        else
        {
            Init();
            SignIn(id);
        }
    }

    public void SignOut()
    {
        if (Auth.User is not null) Auth.SignOut();
    }

    public void SignInByFacebook(string accessToken) { }

    // ---- data sync ----

    public void OnLastTimeChanged(long timestamp)
    {
        if (!Network.IsInternetConnected || !CanWrite) return;
        DataBase.UpdateUserValue(ProgressManager.playerData.UserId, "LastTime", timestamp);
    }

    public void OnDataChanged(PlayerData data)
    {
        if (!Network.IsInternetConnected || !CanWrite) return;
        RequestUpload(data);
    }

    private void RequestUpload(PlayerData data)
    {
        _lastPlayerData = data;
        _isUpdatePlayerData = true;
        updateRoutine ??= StartRoutine(UpdatePlayerData());
    }

    private IEnumerator UpdatePlayerData()
    {
        while (_isUpdatePlayerData)
        {
            yield return null;
            _isUpdatePlayerData = false;
            // a download on its way brings its own upload after the merge
            if (!downloading && _lastPlayerData is { } record) DataBase.UpdateUserData(record.UserId, record.ToJson());
            yield return new WaitSeconds(_timeoutUpdatePlayerData);
        }
        updateRoutine = null;
    }

    public void OnDataPartChanged(DataPart part)
    {
        if (!Network.IsInternetConnected || !CanWrite) return;
        if (string.IsNullOrEmpty(part.FieldName) || string.IsNullOrEmpty(part.JsonData)) return;
        if (string.IsNullOrEmpty(part.SubFieldName)) DataBase.UpdateUserValue(part.UserId, part.FieldName, part.JsonData);
        else DataBase.UpdateUserValueSubValue(part.UserId, part.FieldName, part.SubFieldName, part.JsonData);
    }

    // ---- leaderboard ----

    /// <summary>The app-wide row, refreshed from the record, when its score is not the starting rank.</summary>
    private void WriteOwnRow()
    {
        var row = ProgressManager.leaderBoardData;
        row.Score = ProgressManager.playerData.OnlinePlayer.Rank;
        if (row.Score != GameData.START_RANK) UpdateLeaderBoard(row);
    }

    public void UpdateLeaderBoard(LeaderBoardData data)
    {
        // The app-wide row may have been read before the sign-in gave the record its cloud id and name.
        if (ReferenceEquals(data, ProgressManager.leaderBoardData))
        {
            var record = ProgressManager.playerData;
            data.UserId = record.UserId;
            data.UserName = record.UserName;
        }
        var json = data.ToJson();
        Log.Info("[Firebase] Leaderboard row " + json);
        DataBase.UpdateLeaderBoard(data.UserId, json);
    }

    public void GetLeaderBoards(string valueName, int numberLimit, float valueFrom, float valueTo, bool ascending,
        Action<List<LeaderBoardData>>? callback, Action<string>? error)
    {
        Log.Info("[Firebase] Get leaderboards by " + valueName);
        var clock = Stopwatch.StartNew();
        DataBase.GetLeaderBoardItems(valueName, numberLimit, valueFrom, valueTo, ascending, rows =>
        {
            Log.Info("[Firebase] Leaderboard rows: " + rows.Count + " in " + clock.ElapsedMilliseconds + " ms");
            _leaderboard = rows;
            callback?.Invoke(FilterLeaderBoardsData(rows, numberLimit, valueFrom, valueTo));
        }, error);
    }

    private static List<LeaderBoardData> FilterLeaderBoardsData(List<string> rows, int numberLimit, float valueFrom, float valueTo)
    {
        var taken = new List<LeaderBoardData>();
        foreach (var text in rows)
        {
            LeaderBoardData? row;
            try { row = UserDataJson.FromJson<LeaderBoardData>(text); }
            catch (System.Text.Json.JsonException) { row = null; }
            if (row is null || string.IsNullOrEmpty(row.UserId))
            {
                Log.Error("[Firebase] Bad leaderboard row: " + text);
                continue;
            }
            if (string.IsNullOrEmpty(row.UserName)) continue;
            if (taken.Count < numberLimit && valueFrom <= row.Score && row.Score <= valueTo) taken.Add(row);
        }
        Log.Info("[Firebase] Leaderboard rows taken: " + taken.Count + " between " + valueFrom + " and " + valueTo);
        return taken;
    }

    public void ClearLeaderBoardData() => _leaderboard = new List<string>();

    public void GetCachedLeaderBoardDelay(Action callback) => StartRoutine(Delayed(callback));

    private static IEnumerator Delayed(Action callback)
    {
        yield return new WaitSeconds(0.15f);
        callback();
    }

    public static bool LogTaskCompletion(Task task, string operation) => task.IsCompleted && !task.IsCanceled && !task.IsFaulted;
}
