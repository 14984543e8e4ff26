using Kolvo.Engine;
using Kolvo.Platform;

namespace QEV.Services
{
    /// <summary>The operating system's tracking-authorisation service, where a platform has one.</summary>
    public interface ITrackingPlatform
    {
        AppTracking.Status GetStatus();
        void RequestAuthorization();
        /// <summary>The platform asks for consent before tracking (the other phone platform from version 14).</summary>
        bool NeedsConsentView { get; }
    }

    /// <summary>
    /// The tracking authorisation as the adverts and analytics see it. This platform has no such service, so the
    /// status is always RESTRICTED and no consent view is ever asked for.
    /// </summary>
    public class AppTracking : Behaviour
    {
        public enum Status
        {
            NOT_DETERMINED = 0,
            RESTRICTED = 1,
            DENIED = 2,
            AUTHORIZED = 3,
        }

        private sealed class Statics
        {
            public Status? currentStatus;
            public Action<Status>? onStatusChanged;
            public ITrackingPlatform? platform;
            public Action<string>? report;
        }

        // per engine: several game clients run side by side in one test process
        private static Statics S => RunningEngine.Services.GetOrCreate<Statics>();

        /// <summary>The platform's service; none here.</summary>
        public static ITrackingPlatform? Platform { get => S.platform; set => S.platform = value; }

        /// <summary>Where the status reports go: the analytics facade's event, by name (tests listen instead).</summary>
        public static Action<string> ReportEvent
        {
            get => S.report ?? Analytics.SendEvent;
            set => S.report = value;
        }

        public static event Action<Status>? OnStatusChanged
        {
            add => S.onStatusChanged += value;
            remove => S.onStatusChanged -= value;
        }

        public static Status CurrentStatus => S.currentStatus ??= CheckStatus();
        public static bool InNonDetermined => CurrentStatus == Status.NOT_DETERMINED;
        public static bool IsAutorized => CurrentStatus == Status.AUTHORIZED;
        public static bool iOS14orNewer => Platform?.NeedsConsentView ?? false;

        public static Status CheckStatus()
        {
            if (Platform is { } p) return p.GetStatus();
            Log.Info("[AppTracking] Check Status ...");
            Log.Warning("[AppTracking] Check Status: Platform not supported!");
            return Status.RESTRICTED;
        }

        public static void RequestAppTrack()
        {
            if (Platform is { } p)
            {
                p.RequestAuthorization();
                return;
            }
            Log.Info("[AppTracking] Request Authorization Tracking ...");
            Log.Warning("[AppTracking] Request Authorization: Platform not supported!");
        }

        public static void RequestAppTrackingBestBracties()
        {
            var status = CurrentStatus;
            Log.Info(string.Format("[AppTracking] Status = {0}", status));
            if (status == Status.NOT_DETERMINED) RequestAppTrack();
            else Report(status);
        }

        private static void Report(Status status) =>
            ReportEvent(status == Status.AUTHORIZED ? "app_tracking_enabled" : "app_tracking_disabled");

        protected override void OnApplicationFocus(bool hasFocus)
        {
            if (hasFocus) CheckStatusChanged();
        }

        /// <summary>Looks at the status again; a change is logged, kept, reported and told.</summary>
        public static void CheckStatusChanged()
        {
            var status = CheckStatus();
            var s = S;
            if (s.currentStatus == status) return;
            Log.Info(string.Format("[AppTracking] Status Changed: {0} -> {1}", s.currentStatus, status));
            s.currentStatus = status;
            Report(status);
            s.onStatusChanged?.Invoke(status);
        }
    }
}
