/*
 * Converts between dates and Unix time and runs named countdowns. AddNewTimer puts a Timer
 * component on an object under a shared holder and registers it by id; the engine's frame calls
 * then drive it. Update compares the end time with the clock, raises the events and takes the
 * timer out of the registry, and LateUpdate destroys its object. Registry, holder and clock live
 * in one State per running engine, so timers do not carry over from one engine to another.
 */
using Kolvo.Engine;
using Kolvo.Platform;

namespace QEV.Tools
{
    /// <summary>Unix-time clock helpers and the running engine's registry of named countdowns.</summary>
    public static class GameTimers
    {
        public const string TIMERS_PARENT = "[Timers]";
        public const string TIMER = "[Timer] ";

        /// <summary>
        /// The Utc kind matters in FromTimestamp, where ToLocalTime would leave a Local date
        /// unshifted.
        /// </summary>
        private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        private static readonly Func<DateTime> SystemClock = () => DateTime.UtcNow;

        private sealed class State
        {
            public GameObject? holder;
            public readonly Dictionary<string, Timer> activeTimers = new();
            public Func<DateTime>? utcNow;
        }

        private static State S => RunningEngine.Services.GetOrCreate<State>();
        private static Dictionary<string, Timer> activeTimers => S.activeTimers;

        /// <summary>Where "now" comes from for the running engine (the system clock outside one); tests set a fixed clock.</summary>
        public static Func<DateTime> UtcNow
        {
            // Find does not create a State, so reading the clock works with no engine running. The
            // setter goes through S, which does create one.
            get => Engine.Current?.Services.Find<State>()?.utcNow ?? SystemClock;
            set => S.utcNow = value;
        }

        public static long GetNowTimestampSeconds() => (UtcNow() - Epoch).Ticks / TimeSpan.TicksPerSecond;
        public static long GetNowTimestampMiliSeconds() => (UtcNow() - Epoch).Ticks / TimeSpan.TicksPerMillisecond;
        public static long GetNowTimestampTicks() => (UtcNow() - Epoch).Ticks;

        /// <summary>Whole seconds from 1970-01-01 00:00 to the date, read on the date's own clock.</summary>
        public static long GetTimestampSeconds(DateTime date) =>
            (date.Ticks - new DateTime(1970, 1, 1).Ticks) / TimeSpan.TicksPerSecond;

        /// <summary>
        /// Returns local time. Seconds that lead outside the range of DateTime make AddSeconds
        /// throw.
        /// </summary>
        public static DateTime FromTimestamp(long timestamp) => Epoch.AddSeconds(timestamp).ToLocalTime();

        /// <summary>"mm:ss", or "hh:mm:ss" when there are hours; whole days are dropped.</summary>
        public static string SecondsToHHMMSS(long seconds)
        {
            // plain arithmetic: a time stamp read from a damaged record must not throw where a countdown is shown
            if (seconds < 0) seconds = 0;
            // 93784 seconds are 26 hours, 3 minutes and 4 seconds; 26 % 24 leaves 2, giving
            // "02:03:04". 86465 seconds leave 0 hours after the day is dropped, giving "01:05".
            long hours = seconds / 3600 % 24, minutes = seconds / 60 % 60, secs = seconds % 60;
            return hours > 0
                ? string.Format("{0:D2}:{1:D2}:{2:D2}", hours, minutes, secs)
                : string.Format("{0:D2}:{1:D2}", minutes, secs);
        }

        public static bool isTimer(string id) => activeTimers.ContainsKey(id);

        public static Timer? GetTimer(string id)
        {
            if (activeTimers.TryGetValue(id, out var t)) return t;
            Log.Error("[Timers] No Timer with id " + id);
            return null;
        }

        /// <summary>
        /// Times are Unix seconds. A live timer with the same id is reused: its times are replaced,
        /// while the handlers are added to those it already has, so repeated calls with one handler
        /// make it run repeatedly.
        /// </summary>
        public static Timer AddNewTimer(string id, long startTime, long endTime, Action<Timer>? OnComplete, Action<long>? OnUpdate)
        {
            Log.Info("[Timers] Add New Timer id = " + id + ", time = " + (endTime - startTime) + ", startTime" + startTime);
            if (activeTimers.TryGetValue(id, out var timer) && timer.IsAlive())
            {
                Log.Info("[Timers] already contain Timer with id " + id + "!");
            }
            else
            {
                var go = new GameObject(TIMER + id, Holder().Transform);
                timer = go.AddComponent<Timer>();
                timer.id = id;
                activeTimers[id] = timer;
            }
            timer.isComplete = false;
            timer.startTime = startTime;
            timer.endTime = endTime;
            timer.OnComplete += OnComplete;
            timer.OnUpdate += OnUpdate;
            return timer;
        }

        /// <summary>
        /// Drops the registry entry and leaves the component alone; a timer ends through
        /// isComplete, which Update and Stop set themselves.
        /// </summary>
        public static bool RemoveTimer(string id) => activeTimers.Remove(id);

        private static GameObject Holder()
        {
            var s = S;
            // The holder may have been destroyed or have lost its scene since the last call, and a
            // new one is then made. DontDestroyOnLoad lets the countdowns outlive a scene change.
            if (!s.holder.IsAlive() || s.holder!.Scene is null)
            {
                s.holder = new GameObject(TIMERS_PARENT);
                EngineObject.DontDestroyOnLoad(s.holder);
            }
            return s.holder;
        }
    }

    /// <summary>Counts down to an end time in Unix seconds, reporting each change and the completion.</summary>
    public sealed class Timer : Behaviour
    {
        private long previousTimeLeft;
        public string id = "";
        public long startTime;
        public long endTime;
        public long timeLeft;
        public bool isComplete;
        public Action<long>? OnUpdate;
        public Action<Timer>? OnComplete;

        public long GetTimeLeft()
        {
            // Computed from the clock and not from frame time, so time spent suspended counts too.
            // An end time in the past gives 0.
            var left = endTime - GameTimers.GetNowTimestampSeconds();
            return left > 0 ? left : 0;
        }

        protected override void Update()
        {
            if (isComplete) return;
            previousTimeLeft = timeLeft;
            timeLeft = GetTimeLeft();
            // timeLeft starts at 0, so a new timer with 3 seconds left reports 3 on its first
            // frame, and later each change down to 0. One whose end has already passed sees 0
            // again and goes straight to completion without an update.
            if (timeLeft != previousTimeLeft) OnUpdate?.Invoke(timeLeft);
            if (timeLeft == 0)
            {
                Log.Info(GameTimers.TIMER + id + " Completed!");
                isComplete = true;
                // Unregistered before the callback, so a handler may call AddNewTimer with the
                // same id and get a fresh timer instead of this one.
                GameTimers.RemoveTimer(id);
                OnComplete?.Invoke(this);
            }
        }

        /// <summary>
        /// Ends the countdown early: listeners get a last update of 0, but OnComplete is not
        /// raised.
        /// </summary>
        public void Stop()
        {
            Log.Info(GameTimers.TIMER + id + " Stoped!");
            OnUpdate?.Invoke(0);
            isComplete = true;
            GameTimers.RemoveTimer(id);
        }

        protected override void LateUpdate()
        {
            // Destruction waits for this later step so that OnComplete handlers still receive a
            // live timer.
            if (isComplete) DestroyImmediate(GameObject);
        }
    }
}
