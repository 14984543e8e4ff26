/*
 * Drives an AdsManager by hand from buttons and text fields. Awake finds the manager, Start wires
 * the buttons, and OnEnable and OnDisable attach and detach the state logging. Clicks pass
 * requests to the manager, show results arrive through callbacks into Result, and Update polls the
 * manager to refresh labels and buttons. Widgets are optional, and without a manager the screen
 * does nothing.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Services.Ads
{
    /// <summary>A test screen for the ad manager: start it, load and show each format, and watch the states.</summary>
    public class Demo : Behaviour
    {
        public AdsManager? adsManager;
        public Text? textInit, textBanner, textInterstitial, textRewarded, textResult;
        public Button? buttonInit, buttonLoadBanner, buttonShowBanner, buttonLoadInterstitial, buttonShowInterstitial,
            buttonLoadRewarded, buttonShowRewarded;
        public Text? labelShowBanner;

        private static readonly Color Green = new(0.3f, 0.85f, 0.35f);
        private static readonly Color Red = new(0.95f, 0.35f, 0.3f);

        protected override void Awake()
        {
            // IsDebug is static, so this switch is not limited to the manager found below.
            AdsManager.IsDebug = true;
            // An assigned manager wins; the scene is searched only when the field is null.
            adsManager ??= FindObjectOfType<AdsManager>();
        }

        protected override void Start()
        {
            buttonInit?.OnClick.AddListener(OnClickInit);
            buttonLoadBanner?.OnClick.AddListener(OnClickLoadBanner);
            buttonShowBanner?.OnClick.AddListener(OnClickShowBanner);
            buttonLoadInterstitial?.OnClick.AddListener(() => Load(AdType.Interstitial));
            buttonShowInterstitial?.OnClick.AddListener(() => Show(AdType.Interstitial));
            buttonLoadRewarded?.OnClick.AddListener(() => Load(AdType.RewardedVideo));
            buttonShowRewarded?.OnClick.AddListener(() => Show(AdType.RewardedVideo));
        }

        protected override void OnEnable()
        {
            // The manager must be set by now, because a manager assigned later gets no
            // subscription until the next enable.
            if (adsManager is null) return;
            adsManager.OnInterstitialState += OnInterstitialState;
            adsManager.OnRewardedState += OnRewardedState;
        }

        protected override void OnDisable()
        {
            if (adsManager is null) return;
            // Removes the same named methods that OnEnable added, which lambdas written in both
            // places would not allow. The field must still hold the manager subscribed to, or the
            // old one keeps the handlers.
            adsManager.OnInterstitialState -= OnInterstitialState;
            adsManager.OnRewardedState -= OnRewardedState;
        }

        private static void OnInterstitialState(AdState state) => Log.Info("[DEMO] Interstitial state: " + state);
        private static void OnRewardedState(AdState state) => Log.Info("[DEMO] Rewarded state: " + state);

        public void OnClickInit() => adsManager?.Init(false, false);

        public void OnClickLoadBanner() => adsManager?.PreLoadAd(AdType.Banner);

        public void OnClickShowBanner()
        {
            if (adsManager is null) return;
            // Acts as a toggle: Showing hides the banner, any other state asks for one at the
            // bottom. Update tests the same state for the label, so keep the two in step.
            if (adsManager.GetState(AdType.Banner) == AdState.Showing) adsManager.HideBannerAD();
            else adsManager.ShowBannerAD(BannerPositon.BOTTOM, BannerSize.BANNER, 0, 0, null);
        }

        private void Load(AdType type)
        {
            // Skips the request when the manager already reports an ad of this type ready.
            if (adsManager is not null && !adsManager.IsReady(type)) adsManager.PreLoadAd(type);
        }

        private void Show(AdType type)
        {
            if (adsManager is null) return;
            // The callbacks capture this local, so they keep using the manager that was asked even
            // if the field changes before they run.
            var manager = adsManager;
            // A true result reads "watched" and false reads "skipped", both in green; errors go to
            // the second callback in red. currentProvider is read when the callback runs, so it
            // names the provider current at that moment, not at the click.
            manager.ShowAd(type, ok => Result(Green, type + " " + (ok ? "watched" : "skipped") + " (" + manager.currentProvider + ")"),
                error => Result(Red, type + " failed: " + error + " (" + manager.currentProvider + ")"));
        }

        private void Result(Color color, string line)
        {
            if (textResult is null) return;
            textResult.Color = color;
            textResult.Value = line;
        }

        /// <summary>
        /// Reads each state once per frame, so the label and the buttons of one format agree within
        /// that frame.
        /// </summary>
        protected override void Update()
        {
            if (adsManager is null) return;
            var m = adsManager;
            var banner = m.GetState(AdType.Banner);
            var interstitial = m.GetState(AdType.Interstitial);
            var rewarded = m.GetState(AdType.RewardedVideo);
            if (textInit is not null) textInit.Value = "Initialized: " + m.isInitialized;
            if (textBanner is not null) textBanner.Value = "Banner: " + m.GetProviderType(AdType.Banner) + " / " + banner;
            if (textInterstitial is not null) textInterstitial.Value = "Interstitial: " + m.GetProviderType(AdType.Interstitial) + " / " + interstitial;
            if (textRewarded is not null) textRewarded.Value = "Rewarded: " + m.GetProviderType(AdType.RewardedVideo) + " / " + rewarded;
            Enable(buttonInit, !m.isInitialized);
            // Loading is offered in the remaining states: None, Init, Skipped, NoConnection, NoAds
            // and Failed. After NoConnection, for example, the load button is on and the show
            // button off, so a load can be retried.
            Enable(buttonLoadBanner, banner is not (AdState.Loading or AdState.Ready or AdState.Showing or AdState.Finished));
            Enable(buttonShowBanner, banner is AdState.Ready or AdState.Showing or AdState.Finished);
            if (labelShowBanner is not null) labelShowBanner.Value = banner == AdState.Showing ? "Hide" : "Show";
            Enable(buttonLoadInterstitial, interstitial != AdState.Ready);
            // Unlike the banner, a show is allowed without a preload: in state None both the load
            // and show buttons are on. Only Loading and Showing block it.
            Enable(buttonShowInterstitial, interstitial is not (AdState.Loading or AdState.Showing));
            Enable(buttonLoadRewarded, rewarded != AdState.Ready);
            Enable(buttonShowRewarded, rewarded is not (AdState.Loading or AdState.Showing));
        }

        private static void Enable(Button? button, bool on)
        {
            if (button is not null) button.Interactable = on;
        }
    }
}
