/*
 * Turns the server's remote configuration into a record of tunables and hands it to the caller's
 * callback. GetRemotes stores the callbacks and starts Init, which registers the defaults and then
 * goes through FetchDataAsync and FetchComplete to ApplySettings, or straight to ApplySettings
 * without a connection. ApplySettings builds the record; ProgressManager validates and stores it.
 * Callbacks belong to one request and are cleared when it ends. Init has to come before the two
 * fetch methods, because it sets the client they use.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kolvo.Engine;
using Kolvo.Platform.Cloud;

namespace QEV.UserData
{
    /// <summary>
    /// A record of tunables following the server's remote configuration: the record's current values are the
    /// defaults, every call fetches (no cache), activates and reads the active values back over a record with the
    /// built-in defaults, one top-level key per part. Values activated in an earlier run answer when there is no
    /// connection. A value that does not read over its part leaves that part at its built-in default.
    /// </summary>
    public sealed class FirebaseRemoteConfig<T> : IRemoteConfig<T> where T : class, new()
    {
        public enum Status
        {
            NON_INITIALIZED = 0,
            WORKING = 1,
            SUCCESS = 2,
            FAILURE = 3,
        }

        /// <summary>
        /// Null until Init has looked it up. FetchDataAsync and FetchComplete rely on it, while
        /// ApplySettings can find the client itself.
        /// </summary>
        private RemoteConfigClient? _config;
        public Status status = Status.NON_INITIALIZED;
        /// <summary>
        /// Each apply that finds keys puts a new object here, so a record handed out earlier is not
        /// altered by a later fetch.
        /// </summary>
        public T? remoteData;
        /// <summary>
        /// Gates the Log and LogError helpers only; the warnings about unreadable values are
        /// written regardless.
        /// </summary>
        public bool IsDebug;
        private Action<T>? onComplete;
        private Action<string>? onError;

        public event Action<T>? OnCompleteCallback { add => onComplete += value; remove => onComplete -= value; }
        public event Action<string>? OnErrorCallback { add => onError += value; remove => onError -= value; }

        public void GetRemotes(T defaultData, Action<T> onComplete, Action<string> onError)
        {
            // Assigned, not added: handlers subscribed earlier through the events are replaced,
            // and those subscribed while the request is running join it.
            this.onComplete = onComplete;
            this.onError = onError;
            // The task is not awaited; Init catches failures itself and reports them through
            // onError.
            _ = Init(defaultData);
        }

        public void ResetCallbacks()
        {
            onComplete = null;
            onError = null;
        }

        // runs on the main thread: the client's tasks complete there and each await resumes through the dispatcher
        public async Task Init(T? defaultData)
        {
            try
            {
                status = Status.WORKING;
                defaultData ??= new T();
                _config = RemoteConfigClient.For(Engine.Require());
                var defaults = new Dictionary<string, object?>();
                CovertToDictionary(defaultData, defaults);
                // The defaults must be in place before anything is read, since ApplySettings walks
                // the client's keys and may run next without any fetch.
                await _config.SetDefaultsAsync(defaults);
                if (Application.InternetReachability != NetworkReachability.NotReachable) await FetchDataAsync();
                else ApplySettings();
            }
            catch (Exception ex)
            {
                LogError("Remote configuration failed: " + ex.Message);
                // ApplySettings runs inside this try, so an exception thrown by an onComplete
                // handler also ends up here.
                onError?.Invoke("Fetch error! " + ex.Message);
                ResetCallbacks();
            }
        }

        public async Task FetchDataAsync()
        {
            // A zero cache age makes the client ask the server even if it fetched a moment ago.
            var fetch = _config!.FetchAsync(TimeSpan.Zero);
            Log("Start Waiting ...");
            try
            {
                await fetch;
            }
            catch (Exception)
            {
                // reported below from the task itself
            }
            if (fetch.IsCanceled || fetch.IsFaulted)
            {
                // A cancelled task has no Exception, so its message is just the prefix; a faulted
                // one wraps the real error, hence InnerException.
                onError?.Invoke((fetch.IsCanceled ? "Fetch Canceled! " : "Fetch error! ") + fetch.Exception?.InnerException?.Message);
                ResetCallbacks();
                return;
            }
            await FetchComplete(fetch);
        }

        public async Task FetchComplete(Task fetch)
        {
            // FetchDataAsync passes a finished task; the check matters to other callers, as the
            // method is public.
            if (!fetch.IsCompleted)
            {
                Log("Fetch encountered an error.");
                onError?.Invoke("Fetch error! ");
                ResetCallbacks();
                return;
            }
            Log("Fetch completed successfully!");
            var info = _config!.Info;
            switch (info.LastFetchStatus)
            {
                case RemoteFetchStatus.Success:
                    // Fetched values are not active yet. Applying before this await would read the
                    // previous ones.
                    await _config.ActivateAsync();
                    Log(string.Format("Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                    ApplySettings();
                    break;
                case RemoteFetchStatus.Throttled:
                    Log("Fetch throttled until " + info.ThrottledUntil);
                    status = Status.FAILURE;
                    break;
                case RemoteFetchStatus.Failure:
                    Log("Fetch failed for unknown reason");
                    status = Status.FAILURE;
                    break;
                default:
                    Log("Latest Fetch call still pending.");
                    status = Status.WORKING;
                    break;
            }
            // After a success ApplySettings has already cleared them, and clearing twice does no
            // harm.
            ResetCallbacks();
        }

        /// <summary>The record as a map of its top-level names to untyped JSON values; empty for no data.</summary>
        public void CovertToDictionary(T? data, Dictionary<string, object?> result)
        {
            // The caller's dictionary is emptied first, so null data leaves it empty rather than
            // unchanged.
            result.Clear();
            if (data is null) return;
            if (JsonNode.Parse(UserDataJson.ToJson(data)) is JsonObject map)
                foreach (var (key, value) in map) result[key] = Untyped(value);
            else LogError("The record does not read as a map of values");
        }

        /// <summary>
        /// Recurses through containers: {"a":[true,null]} becomes a dictionary whose "a" is a list
        /// of true and null.
        /// </summary>
        private static object? Untyped(JsonNode? node) => node switch
        {
            JsonObject o => o.ToDictionary(p => p.Key, p => Untyped(p.Value)),
            JsonArray a => a.Select(Untyped).ToList(),
            JsonValue v => v.GetValueKind() switch
            {
                JsonValueKind.String => v.GetValue<string>(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => v.TryGetValue<long>(out var l) ? l : v.GetValue<double>(),
                _ => null,
            },
            _ => null,
        };

        public void ApplySettings()
        {
            var config = _config ?? RemoteConfigClient.For(Engine.Require());
            var map = new Dictionary<string, JsonNode?>();
            foreach (var key in config.Keys)
            {
                var text = config.GetValue(key).StringValue;
                Log(" Found Keys : " + key + " | Value : " + text);
                // Only text opening like an array or object is parsed; 12 goes in as the string
                // "12". Text that fails to parse is left out of the map, so nothing is written
                // over that part.
                if (text.StartsWith('[') || text.StartsWith('{'))
                {
                    try
                    {
                        map[key] = JsonNode.Parse(text);
                    }
                    catch (JsonException ex)
                    {
                        // The full name is needed because the Log method of this class hides the
                        // engine's Log.
                        Kolvo.Engine.Log.Warning("[Remote Config] The value of " + key + " is not JSON (" + ex.Message + "); that part keeps its built-in values");
                    }
                }
                else map[key] = JsonValue.Create(text);
            }
            if (map.Count > 0)
            {
                // Starts from the built-in values, not from the defaultData given to Init, so a
                // part without a usable key has its built-in value.
                var record = new T();
                foreach (var (key, value) in map)
                {
                    // Wraps one value under its key, so key k with {"a":1} gives {"k":{"a":1}}. A
                    // JsonNode can have only one parent, and the map's nodes are used again for
                    // the log below, hence the clone.
                    var one = new JsonObject { [key] = value?.DeepClone() }.ToJsonString();
                    try
                    {
                        // one part at a time, so one bad value cannot take the others with it
                        UserDataJson.PopulateObject(record, one);
                    }
                    catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
                    {
                        Kolvo.Engine.Log.Warning("[Remote Config] The value of " + key + " does not read over its part (" + ex.Message + "); it keeps its built-in values");
                    }
                }
                Log(" Dict Serialized : " + new JsonObject(map.Select(p => KeyValuePair.Create(p.Key, p.Value?.DeepClone()))).ToJsonString());
                Log(" Class Serialized : " + UserDataJson.ToJson(record));
                remoteData = record;
            }
            status = Status.SUCCESS;
            // With no keys in the map, remoteData is still the record of an earlier apply, and
            // that one is handed out.
            if (remoteData is not null) onComplete?.Invoke(remoteData);
            ResetCallbacks();
        }

        private void Log(string message)
        {
            if (IsDebug) Kolvo.Engine.Log.Info("[Remote Config] " + message);
        }

        private void LogError(string message)
        {
            if (IsDebug) Kolvo.Engine.Log.Error("[Remote Config] " + message);
        }
    }
}
