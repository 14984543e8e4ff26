/*
 * Turns ids and field names into slash-separated paths below one root reference and starts cloud
 * tasks on them. Writes go out as raw JSON or as typed values and end in Forget, so the caller
 * learns nothing of their outcome. Reads hand their task to Await or CustomAwait, which run the
 * callbacks later on the engine's main thread, where OnDataDownload turns a snapshot into JSON
 * text or an error. Init need not be called first, since Root runs it on demand.
 */
using Kolvo.Engine;
using Kolvo.Platform.Cloud;

/// <summary>
/// Every read and write of the cloud tree: the user records under "users", the leaderboard rows under
/// "leaderboard" and the read-only "config". Writes are sent and not waited for; every operation first checks the
/// connection and does nothing (or reports an error, where said) without one.
/// </summary>
public sealed class FirebaseDatabaseManager
{
    public const string PATH_USERS = "users";
    public const string PATH_CONFIG = "config";
    public const string PATH_LEADERBOARD = "leaderboard";

    private readonly Engine engine;
    /// <summary>
    /// Null until Init has run with a connection. It is not cleared when the connection drops,
    /// which is why the operations test Network themselves rather than rely on Root being null.
    /// </summary>
    private CloudReference? _root;

    /// <summary>The address is the platform's business here; it is taken and ignored.</summary>
    public FirebaseDatabaseManager(string? databaseUrl = null) => engine = Engine.Require();

    public void Init()
    {
        if (Network.IsInternetConnected) _root = CloudDatabase.For(engine).Root;
    }

    public CloudReference? Root
    {
        get
        {
            // Retried on each access until a connection is found, so a start without one recovers
            // by itself.
            if (_root is null) Init();
            return _root;
        }
    }

    public FirebaseManager? Manager => FirebaseManager.instance;

    private static string PathOf(string a, string b) => string.Format("{0}/{1}", a, b);
    private static string PathOf(string a, string b, string c) => string.Format("{0}/{1}/{2}", a, b, c);
    /// <summary>
    /// Parts are joined unchanged, so a slash inside an id or field adds a level. "users", "u1",
    /// "Settings", "isSoundEnabled" gives users/u1/Settings/isSoundEnabled.
    /// </summary>
    private static string PathOf(string a, string b, string c, string d) => string.Format("{0}/{1}/{2}/{3}", a, b, c, d);

    /// <summary>
    /// The text must already be JSON; plain values go through SetValueAsync instead.
    /// </summary>
    private void WriteRaw(string path, string json) => Root?.Child(path).SetRawJsonValueAsync(json).Forget();

    /// <summary>
    /// Sends the same write as UpdateUserData and does not look for an existing record;
    /// CheckUserExists answers that beforehand.
    /// </summary>
    public void RegisterNewUser(string userId, string jsonData)
    {
        if (!string.IsNullOrEmpty(userId) && Network.IsInternetConnected) WriteRaw(PathOf(PATH_USERS, userId), jsonData);
    }

    /// <summary>
    /// Whether the record exists. No id or no connection answers false at once; a read that fails or comes back
    /// empty is neither answer: it goes to <paramref name="onError"/>.
    /// </summary>
    public void CheckUserExists(string userId, Action<bool> onCheck, Action<string> onError)
    {
        if (string.IsNullOrEmpty(userId) || !Network.IsInternetConnected || Root is not { } root)
        {
            onCheck(false);
            return;
        }
        try
        {
            // A failed read arrives here as "Check User: Failed"; a null error means the task
            // succeeded without a result, and only then is the fallback text used. The callbacks
            // run from the dispatcher, outside this try, which covers just the starting of the
            // read.
            root.Child(PathOf(PATH_USERS, userId)).GetValueAsync().CustomAwait("Check User",
                snapshot => onCheck(snapshot.Exists),
                error => onError(error ?? "Check User: Data Error!"));
        }
        catch (Exception ex)
        {
            Log.Error("Check User: " + ex.Message);
        }
    }

    public void GetUserData(string userId, Action<string>? onComplete, Action<string>? onError)
    {
        if (string.IsNullOrEmpty(userId) || !Network.IsInternetConnected || Root is not { } root)
        {
            // The same text answers a missing id, a missing connection and a missing root, so
            // callers cannot tell them apart by it.
            onError?.Invoke("UserID = null!");
            return;
        }
        // A record without data also ends in onError, through OnDataDownload, so onComplete
        // receives only non-empty JSON.
        root.Child(PathOf(PATH_USERS, userId)).GetValueAsync().Await("Get User Data",
            snapshot => OnDataDownload(snapshot, onComplete, onError),
            error => onError?.Invoke(error ?? "Get User Data: Data Error!"));
    }

    public void UpdateUserData(string userId, string jsonData)
    {
        if (!string.IsNullOrEmpty(userId) && Network.IsInternetConnected) WriteRaw(PathOf(PATH_USERS, userId), jsonData);
    }

    /// <summary>A typed value at "users"/id/field ("LastTime" goes as a number).</summary>
    public void UpdateUserValue(string userId, string field, object value)
    {
        if (!string.IsNullOrEmpty(userId) && Network.IsInternetConnected)
            Root?.Child(PathOf(PATH_USERS, userId, field)).SetValueAsync(value).Forget();
    }

    /// <summary>
    /// Overload choice matters: an argument typed as string binds here and is sent as raw JSON,
    /// while other types bind to the object version and are sent as values. A plain text must be
    /// quoted as JSON or cast to object. The UpdateUserValueSubValue pair works the same way.
    /// </summary>
    public void UpdateUserValue(string userId, string field, string jsonData)
    {
        if (!string.IsNullOrEmpty(userId) && Network.IsInternetConnected) WriteRaw(PathOf(PATH_USERS, userId, field), jsonData);
    }

    public void UpdateUserValueSubValue(string userId, string field, string subfield, string jsonData)
    {
        if (!string.IsNullOrEmpty(userId) && Network.IsInternetConnected) WriteRaw(PathOf(PATH_USERS, userId, field, subfield), jsonData);
    }

    public void UpdateUserValueSubValue(string userId, string field, string subfield, object value)
    {
        if (!string.IsNullOrEmpty(userId) && Network.IsInternetConnected)
            Root?.Child(PathOf(PATH_USERS, userId, field, subfield)).SetValueAsync(value).Forget();
    }

    /// <summary>
    /// The keys of values are field names directly under users/id.
    /// </summary>
    public void UpdateUserMultiplyValues(string userId, IDictionary<string, object?> values)
    {
        if (!string.IsNullOrEmpty(userId) && Network.IsInternetConnected)
            Root?.Child(PathOf(PATH_USERS, userId)).UpdateChildrenAsync(values).Forget();
    }

    /// <summary>
    /// One level deeper than UpdateUserMultiplyValues: the keys name entries inside the given
    /// field.
    /// </summary>
    public void UpdatePartUserDataValue(string userId, string field, IDictionary<string, object?> values)
    {
        if (!string.IsNullOrEmpty(userId) && Network.IsInternetConnected)
            Root?.Child(PathOf(PATH_USERS, userId, field)).UpdateChildrenAsync(values).Forget();
    }

    /// <summary>
    /// Up to <paramref name="numberLimit"/> rows with valueFrom &lt;= value &lt;= valueTo, the lowest first when
    /// ascending, the highest first otherwise; no rows is an empty list.
    /// </summary>
    public void GetLeaderBoardItems(string valueName, int numberLimit, float valueFrom, float valueTo, bool ascending,
        Action<List<string>> onComplete, Action<string>? onError)
    {
        if (!Network.IsInternetConnected || Root is not { } root)
        {
            onError?.Invoke("No Internet");
            return;
        }
        Log.Info("Get LeaderBoard - " + (ascending ? "ascending" : "descending"));
        CloudQuery query = root.Child(PATH_LEADERBOARD).OrderByChild(valueName).StartAt(valueFrom).EndAt(valueTo);
        // Rows come back lowest first whichever limit is used, so the limit picks the end of the
        // range and the Reverse below sets the order. With values 10, 20, 30, 40 and a limit of 2,
        // ascending gives 10, 20; otherwise the last two, 30, 40, are turned into 40, 30.
        query = ascending ? query.LimitToFirst(numberLimit) : query.LimitToLast(numberLimit);
        query.GetValueAsync().Await("Get LeaderBoard Task", snapshot =>
        {
            var rows = new List<string>();
            if (snapshot is { HasChildren: true })
            {
                Log.Info("Get LeaderBoard - success (" + snapshot.ChildrenCount + " objects)");
                // A row without JSON is left out, so the list can be shorter than the number of
                // children logged.
                foreach (var row in snapshot.Children)
                    if (row.GetRawJsonValue() is { } json) rows.Add(json);
                if (!ascending) rows.Reverse();
            }
            onComplete(rows);
        }, error => onError?.Invoke(error ?? "Get LeaderBoard Task: Data Error!"));
    }

    /// <summary>Rows added to a queried range are not followed: each query is read once.</summary>
    public void OnScoreAdded() { }

    public void UpdateLeaderBoard(string userId, string jsonData)
    {
        if (!string.IsNullOrEmpty(userId) && Network.IsInternetConnected) WriteRaw(PathOf(PATH_LEADERBOARD, userId), jsonData);
    }

    public void UpdateLeaderBoardField(string userId, string fieldName, object value)
    {
        // The field name is checked as well, because an empty one would leave a path ending in a
        // slash instead of naming a field.
        if (!string.IsNullOrEmpty(userId) && !string.IsNullOrEmpty(fieldName) && Network.IsInternetConnected)
            Root?.Child(PathOf(PATH_LEADERBOARD, userId, fieldName)).SetValueAsync(value).Forget();
    }

    public void GetConfigData(Action<string>? onComplete, Action<string>? onError)
    {
        // Neither callback runs without a connection, so a caller must not wait for one.
        if (!Network.IsInternetConnected || Root is not { } root) return;
        root.Child(PATH_CONFIG).GetValueAsync().Await("Get Config Data",
            snapshot => OnDataDownload(snapshot, onComplete, onError), error => onError?.Invoke(error ?? ""));
    }

    /// <summary>
    /// Chosen when the data callback takes a string. A null snapshot and null or empty JSON all
    /// count as errors.
    /// </summary>
    public static void OnDataDownload(CloudSnapshot? snapshot, Action<string>? onData, Action<string>? onError)
    {
        var text = snapshot?.GetRawJsonValue();
        if (string.IsNullOrEmpty(text)) onError?.Invoke("data is epmty or null");
        else onData?.Invoke(text);
    }

    public static void OnDataDownload(CloudSnapshot? snapshot, Action<CloudSnapshot>? onData, Action<string>? onError)
    {
        // Only a null snapshot is an error here; one that holds no data is still passed on, so the
        // receiver has to check Exists.
        if (snapshot is null) onError?.Invoke("dataSnapshot is  null");
        else onData?.Invoke(snapshot);
    }
}
