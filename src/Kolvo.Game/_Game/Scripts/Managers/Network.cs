using Kolvo.Engine;
using Kolvo.Platform;

/// <summary>
/// Whether the device can reach the internet. The first read only stores the answer; every later read checks again
/// and announces a change: false when the connection is lost (then a waiter polls every 100 ms), true when it is
/// back after such a loss.
/// </summary>
public static class Network
{
    public const int DELTA_MS = 100;

    /// <summary>Logs every check of this engine's connection.</summary>
    public static bool isDebug { get => S.isDebug; set => S.isDebug = value; }

    private sealed class State
    {
        public bool isDebug;
        public bool isWaitingForConnection;
        public bool? _IsInternetConnected;
        public Action<bool>? onInternetConnection;
        public readonly Queue<bool> toTell = new();
        public bool telling;
    }

    // per engine: each engine has its own device (tests make one per case)
    private static State S => RunningEngine.Services.GetOrCreate<State>();

    public static bool isWaitingForConnection => S.isWaitingForConnection;

    public static event Action<bool>? OnInternetConnection
    {
        add => S.onInternetConnection += value;
        remove => S.onInternetConnection -= value;
    }

    public static bool IsInternetConnected
    {
        get
        {
            var s = S;
            if (s._IsInternetConnected is not bool stored)
            {
                s._IsInternetConnected = Check();
                if (isDebug) Log.Warning("[NETWORK] Connection first check: Internet = " + s._IsInternetConnected);
                return s._IsInternetConnected.Value;
            }
            var now = Check();
            if (now == stored) return stored;
            if (isDebug) Log.Warning("[NETWORK] Connection change: Internet = " + stored);
            s._IsInternetConnected = now;
            if (now)
            {
                if (s.isWaitingForConnection)
                {
                    s.isWaitingForConnection = false;
                    Raise(s, true);
                }
            }
            else if (!s.isWaitingForConnection)
            {
                s.isWaitingForConnection = true;
                // the loss is told before the waiter's first look, so a quick return is never told ahead of it
                Raise(s, false);
                if (s.isWaitingForConnection) _ = WaitForConnection(s);
            }
            return s._IsInternetConnected.Value;
        }
    }

    private static bool Check()
    {
        var reachability = Application.InternetReachability;
        if (isDebug) Log.Warning("[NETWORK] Connection check: Internet = " + reachability);
        return reachability is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    // an asynchronous loop on the main thread, not a routine: it belongs to no scene object
    private static async Task WaitForConnection(State s)
    {
        try
        {
            while (s.isWaitingForConnection && !IsInternetConnected)
            {
                if (isDebug) Log.Warning("[NETWORK] Waiting for Internet...");
                await FrameDelay.RealSeconds(DELTA_MS / 1000f);
            }
        }
        catch (Exception ex)
        {
            Log.Error("[NETWORK] The connection waiter stopped: " + ex);
        }
    }

    private static void Raise(State s, bool connected)
    {
        // a listener that reads the connection may cause the next change; it is told after this one has reached
        // every listener, so none hears them in the wrong order
        s.toTell.Enqueue(connected);
        if (s.telling) return;
        s.telling = true;
        try
        {
            while (s.toTell.TryDequeue(out var next))
            {
                var handlers = s.onInternetConnection;
                if (handlers is null) continue;
                // one failing listener must not keep the others from hearing of the change
                foreach (Action<bool> h in handlers.GetInvocationList())
                {
                    try { h(next); }
                    catch (Exception ex) { Log.Error("[NETWORK] A connection listener threw: " + ex); }
                }
            }
        }
        finally { s.telling = false; }
    }
}
