/*
 * Fills a record of type T from a remote-settings service and hands it to a callback. GetRemotes
 * stores the callbacks and asks IRemoteSettings for an update; its Completed event leads to Apply,
 * which builds a new record from the keys and answers. ServerRemoteSettings turns the engine
 * client's task into those events. Status and callbacks sit in a shared state rather than in the
 * instance, so the constructor must have wired the settings before GetRemotes runs.
 */
using Kolvo.Engine;
using Kolvo.Platform;
using Kolvo.Platform.Cloud;

namespace QEV.UserData
{
    /// <summary>A remote-settings service: a forced update, its completion and update events, and its keys as texts.</summary>
    public interface IRemoteSettings
    {
        /// <summary>Raised when an update has finished: whether it came from the server, whether anything changed, how many keys.</summary>
        event Action<bool, bool, int>? Completed;
        /// <summary>Raised with the number of settings received.</summary>
        event Action<int>? Updated;
        /// <summary>
        /// Returns before the outcome is known; the result arrives through Completed.
        /// </summary>
        void ForceUpdate();
        IReadOnlyList<string> Keys { get; }
        string GetString(string key);
    }

    /// <summary>The remote settings as the Kolvo server answers them, through the engine's remote configuration.</summary>
    public sealed class ServerRemoteSettings : IRemoteSettings
    {
        private readonly RemoteConfigClient client;

        public ServerRemoteSettings(Kolvo.Engine.Engine engine) => client = RemoteConfigClient.For(engine);

        public event Action<bool, bool, int>? Completed;
        public event Action<int>? Updated;

        public IReadOnlyList<string> Keys => client.Keys;
        public string GetString(string key) => client.GetValue(key).StringValue;

        /// <summary>
        /// The continuation runs for a failed or cancelled fetch too, so Completed is still raised.
        /// It is posted to the caller's synchronization context, and a thread without one makes
        /// this call throw.
        /// </summary>
        public void ForceUpdate() => client.FetchAndActivateAsync().ContinueWith(t => Finish(t), TaskScheduler.FromCurrentSynchronizationContext());

        private void Finish(Task<bool> fetch)
        {
            // The short-circuit matters below: Result would throw on a failed or cancelled task. A
            // fetch can succeed and change nothing, which gives fromServer true and changed false.
            var fromServer = fetch.IsCompletedSuccessfully && client.Info.LastFetchStatus == RemoteFetchStatus.Success;
            var changed = fetch.IsCompletedSuccessfully && fetch.Result;
            if (fromServer) Updated?.Invoke(client.Keys.Count);
            Completed?.Invoke(fromServer, changed, client.Keys.Count);
        }
    }

    /// <summary>
    /// The second wrapper, over our own remote-settings interface, with one state per engine; nothing creates it. A call
    /// while one is working is ignored; after a success the settings are applied again.
    /// </summary>
    public sealed class EngineRemoteConfig<T> : IRemoteConfig<T> where T : class, new()
    {
        public enum EngineRemoteStatus
        {
            NON_INITIALIZED = 0,
            WORKING = 1,
            SUCCESS = 2,
            FAILURE = 3,
        }

        /// <summary>
        /// Nested in a generic class, so each T has its own state, while instances with the same T
        /// share one.
        /// </summary>
        private sealed class Shared
        {
            public bool initialised;
            public EngineRemoteStatus status;
            public T? data;
            public Action<T>? onComplete;
            public Action<string>? onError;
            public IRemoteSettings? settings;
        }

        private static Shared S => RunningEngine.Services.GetOrCreate<Shared>();

        public EngineRemoteConfig(IRemoteSettings? settings = null)
        {
            var s = S;
            // Only the first instance for a T wires the settings, and a settings argument given to
            // a later one is ignored. Without this check one completion would run Apply once per
            // instance.
            if (s.initialised) return;
            s.initialised = true;
            s.settings = settings ?? new ServerRemoteSettings(RunningEngine.Get());
            // Apply runs whatever fromServer says, so after a failed fetch the keys the client
            // still holds are used.
            s.settings.Completed += (fromServer, changed, count) =>
            {
                Log.Info("[Remote Settings] completed: server " + fromServer + ", changed " + changed + ", " + count + " keys");
                Apply();
            };
            s.settings.Updated += count => Log.Info("[Remote Settings] " + count + " settings received");
        }

        public EngineRemoteStatus Status => S.status;

        public void GetRemotes(T defaultData, Action<T> onComplete, Action<string> onError)
        {
            var s = S;
            // The callbacks of an ignored call are not stored, so they are not called.
            if (s.status == EngineRemoteStatus.WORKING) return;
            s.onComplete = onComplete;
            s.onError = onError;
            // No new update is requested here; onComplete is called before GetRemotes returns.
            if (s.status == EngineRemoteStatus.SUCCESS)
            {
                Apply();
                return;
            }
            s.status = EngineRemoteStatus.WORKING;
            // With no connection the keys at hand are applied at once, inside this call.
            if (Application.InternetReachability != NetworkReachability.NotReachable) s.settings!.ForceUpdate();
            else Apply();
        }

        private static void Apply()
        {
            var s = S;
            var settings = s.settings!;
            var map = new Dictionary<string, object?>();
            foreach (var key in settings.Keys)
            {
                var text = settings.GetString(key);
                // Text that opens like an array or object is parsed so it nests in the serialized
                // map: {"a":1} stays an object, while 5 goes in as the string "5".
                map[key] = text.StartsWith('[') || text.StartsWith('{') ? System.Text.Json.Nodes.JsonNode.Parse(text) : text;
            }
            if (map.Count == 0)
            {
                s.onError?.Invoke("Not yet setted to remote!");
                s.onError = null;
                // FAILURE is neither WORKING nor SUCCESS, so the next GetRemotes requests an
                // update again.
                s.status = EngineRemoteStatus.FAILURE;
                return;
            }
            var record = new T();
            try
            {
                UserDataJson.PopulateObject(record, System.Text.Json.JsonSerializer.Serialize(map));
            }
            catch (System.Text.Json.JsonException ex)
            {
                Log.Warning("[Remote Settings] The settings do not read over the record (" + ex.Message + "); built-in values kept");
            }
            s.data = record;
            s.status = EngineRemoteStatus.SUCCESS;
            // Cleared before the call, so a later completion without a new request calls nobody,
            // and a callback stored by a GetRemotes made inside done is not wiped afterwards.
            var done = s.onComplete;
            s.onComplete = null;
            done?.Invoke(record);
        }
    }
}
