using Kolvo.Engine;

namespace Kolvo.Platform.Ads;

public enum AdBannerPosition { Top, Bottom }

/// <summary>A banner size in density-independent points; the standard ones by name, or a custom one.</summary>
public sealed record AdBannerSize(string Name, int Width, int Height)
{
    public static readonly AdBannerSize BANNER = new("BANNER", 320, 50);
    public static readonly AdBannerSize LARGE = new("LARGE", 320, 90);
    public static readonly AdBannerSize RECTANGLE = new("RECTANGLE", 300, 250);
    /// <summary>320×50 on a phone-wide screen, 728×90 from 728 points up.</summary>
    public static readonly AdBannerSize SMART = new("SMART", 0, 0);

    public static AdBannerSize Custom(int width, int height) => new("CUSTOM", width, height);

    /// <summary>The size in points on a screen of this width in points.</summary>
    public (int Width, int Height) Resolve(float screenPoints) =>
        Name == "SMART" ? (screenPoints >= 728 ? (728, 90) : (320, 50)) : (Width, Height);
}

/// <summary>
/// A simulated ad mediation SDK: one agent per engine with the calls and events of a real mediation SDK (set-up,
/// banner, interstitial, rewarded video that loads itself, consent view). It fills with placeholders drawn on a
/// persistent overlay canvas above every scene (<see cref="Overlay"/>), answers after the delays and with the
/// failures of its <see cref="Script"/>, and raises every event on a worker thread, in order, as a real SDK may.
/// Calls are made on the main thread; the network's time advances with the engine's frames.
/// </summary>
public sealed class AdMediation
{
    private enum LoadState { Idle, Loading, Ready }

    private sealed class Load
    {
        public LoadState State;
        public float Left;
        public AdError? Error;
    }

    private sealed class FullScreen
    {
        public bool Rewarded;
        public string? Placement;
        public float Elapsed;
        public bool Clicked;
        public bool Closing;
    }

    private readonly Engine.Engine engine;
    private readonly Load interstitial = new(), rewarded = new(), banner = new();
    private readonly object raiseGate = new();
    private Task eventTail = Task.CompletedTask;
    private int pendingEvents;
    private FullScreen? showing;
    private float bannerUp;
    private float rewardedRetry = -1;
    private bool bannerClicked;
    private float consentLeft = -1;
    private string consentType = "";

    private AdMediation(Engine.Engine engine) => this.engine = engine;

    /// <summary>The agent of this engine.</summary>
    public static AdMediation For(Engine.Engine engine) => engine.Services.GetOrCreate(static e => new AdMediation(e));

    /// <summary>The agent of the engine running on this thread.</summary>
    public static AdMediation Current => For(RunningEngine.Get());

    public AdScript Script { get; set; } = new();
    public bool IsInitialised { get; private set; }
    public string? AppKey { get; private set; }
    public bool AdaptersDebug { get; private set; }
    /// <summary>The placeholders; made by <see cref="Init"/>.</summary>
    public AdOverlay? Overlay { get; private set; }
    /// <summary>Events raised but not yet delivered to their handlers.</summary>
    public int PendingEvents => Volatile.Read(ref pendingEvents);
    public bool IsBannerLoaded => banner.State == LoadState.Ready;
    public bool IsBannerDisplayed { get; private set; }
    public AdBannerPosition BannerPosition { get; private set; } = AdBannerPosition.Bottom;
    public AdBannerSize? BannerSize { get; private set; }
    public bool IsShowingFullScreen => showing is not null;
    /// <summary>Seconds left on the full-screen advert's countdown; 0 when none shows.</summary>
    public float CountdownLeft => showing is { } s ? MathF.Max(0, Script.ShowSeconds - s.Elapsed) : 0;
    public string? ShowingPlacement => showing?.Placement;

    // ---- events (raised on a worker thread) ----
    public event Action? OnSdkInitializationCompleted;
    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action? OnBannerAdClicked;
    public event Action? OnBannerAdScreenPresented;
    public event Action? OnBannerAdScreenDismissed;
    public event Action? OnBannerAdLeftApplication;
    public event Action? OnInterstitialAdReady;
    public event Action<AdError>? OnInterstitialAdLoadFailed;
    public event Action? OnInterstitialAdShowSucceeded;
    public event Action? OnInterstitialAdClicked;
    public event Action? OnInterstitialAdOpened;
    public event Action? OnInterstitialAdClosed;
    public event Action<AdError>? OnInterstitialAdShowFailed;
    public event Action? OnRewardedVideoAdOpened;
    public event Action? OnRewardedVideoAdClosed;
    public event Action? OnRewardedVideoAdAvailable;
    public event Action? OnRewardedVideoAdUnavailable;
    public event Action<AdError>? OnRewardedVideoAdShowFailed;
    public event Action<string?>? OnRewardedVideoAdRewarded;
    public event Action<string?>? OnRewardedVideoAdClicked;
    public event Action<string>? OnConsentViewDidLoadSuccess;
    public event Action<string>? OnConsentViewDidShowSuccess;
    public event Action<string, AdError>? OnConsentViewDidFailToLoad;
    public event Action<string, AdError>? OnConsentViewDidFailToShow;
    public event Action<string>? OnConsentViewDidAccept;

    // ---- set-up ----

    public void Init(string appKey)
    {
        if (IsInitialised) return;
        AppKey = appKey;
        IsInitialised = true;
        Overlay ??= AdOverlay.Create(this);
        Log.Info("[AdNetwork] init with key " + appKey);
        Raise(() => OnSdkInitializationCompleted?.Invoke());
        StartLoad(rewarded, Script.Rewarded);
    }

    public void SetAdaptersDebug(bool enabled) => AdaptersDebug = enabled;

    public void ValidateIntegration() => Log.Info("[AdNetwork] integration: simulated network, all adapters present");

    // ---- banner ----

    public void LoadBanner(AdBannerSize? size, AdBannerPosition position)
    {
        if (!IsInitialised || size is null)
        {
            var error = size is null ? new AdError(AdError.NOT_LOADED, "No banner size") : AdError.NotInitialised;
            Raise(() => OnBannerAdLoadFailed?.Invoke(error));
            return;
        }
        BannerSize = size;
        BannerPosition = position;
        IsBannerDisplayed = false;
        Overlay?.ShowBanner(false);
        StartLoad(banner, Script.Banner);
    }

    public void DisplayBanner()
    {
        if (banner.State != LoadState.Ready) return;
        IsBannerDisplayed = true;
        Overlay?.ShowBanner(true);
    }

    public void HideBanner()
    {
        IsBannerDisplayed = false;
        Overlay?.ShowBanner(false);
    }

    /// <summary>A tap on the banner.</summary>
    public void ClickBanner()
    {
        if (!IsBannerDisplayed) return;
        Raise(() => OnBannerAdClicked?.Invoke());
        Raise(() => OnBannerAdScreenPresented?.Invoke());
        Raise(() => OnBannerAdLeftApplication?.Invoke());
        Raise(() => OnBannerAdScreenDismissed?.Invoke());
    }

    // ---- interstitial ----

    public bool IsInterstitialReady() => interstitial.State == LoadState.Ready;

    public void LoadInterstitial()
    {
        if (!IsInitialised)
        {
            Raise(() => OnInterstitialAdLoadFailed?.Invoke(AdError.NotInitialised));
            return;
        }
        if (interstitial.State != LoadState.Idle) return;
        StartLoad(interstitial, Script.Interstitial);
    }

    public void ShowInterstitial() => ShowInterstitial(null);

    public void ShowInterstitial(string? placement)
    {
        if (RefuseShow(interstitial, Script.Interstitial) is { } error)
        {
            Raise(() => OnInterstitialAdShowFailed?.Invoke(error));
            return;
        }
        interstitial.State = LoadState.Idle;
        BeginShow(false, placement);
        Raise(() => OnInterstitialAdOpened?.Invoke());
    }

    // ---- rewarded video ----

    public bool IsRewardedVideoAvailable() => rewarded.State == LoadState.Ready;

    public void ShowRewardedVideo() => ShowRewardedVideo(null);

    public void ShowRewardedVideo(string? placement)
    {
        if (RefuseShow(rewarded, Script.Rewarded) is { } error)
        {
            Raise(() => OnRewardedVideoAdShowFailed?.Invoke(error));
            return;
        }
        rewarded.State = LoadState.Idle;
        BeginShow(true, placement);
        Raise(() => OnRewardedVideoAdOpened?.Invoke());
    }

    // ---- consent view ----

    public void LoadConsentViewWithType(string type)
    {
        consentType = type;
        consentLeft = 0.2f;
    }

    public void ShowConsentViewWithType(string type)
    {
        if (Overlay is null)
        {
            Raise(() => OnConsentViewDidFailToShow?.Invoke(type, AdError.NotInitialised));
            return;
        }
        Overlay.ShowConsent(type);
        Raise(() => OnConsentViewDidShowSuccess?.Invoke(type));
    }

    /// <summary>The viewer accepts the consent view on screen.</summary>
    public void AcceptConsent()
    {
        if (Overlay is null || !Overlay.IsConsentShowing) return;
        var type = Overlay.ConsentType;
        Overlay.HideConsent();
        Raise(() => OnConsentViewDidAccept?.Invoke(type));
    }

    // ---- the viewer ----

    /// <summary>A tap on the full-screen advert's body.</summary>
    public void ClickFullScreen()
    {
        if (showing is not { Closing: false } s) return;
        s.Clicked = true;
        var placement = s.Placement;
        if (s.Rewarded) Raise(() => OnRewardedVideoAdClicked?.Invoke(placement));
        else Raise(() => OnInterstitialAdClicked?.Invoke());
    }

    /// <summary>The close button: a rewarded video closed before its countdown ends earns nothing.</summary>
    public void CloseFullScreen() => EndShow(earned: showing is { } s && s.Elapsed >= Script.ShowSeconds);

    // ---- time ----

    /// <summary>Advances the network by one frame; the overlay calls it.</summary>
    public void Tick(float dt)
    {
        // The loads' outcomes are handled here rather than passed in as handlers: the network ticks every frame.
        if (Advance(interstitial, dt, out var interstitialError))
        {
            if (interstitialError is not null) LoadFailed(interstitial, interstitialError);
            else Raise(() => OnInterstitialAdReady?.Invoke());
        }
        if (Advance(rewarded, dt, out var rewardedError))
        {
            if (rewardedError is null) Raise(() => OnRewardedVideoAdAvailable?.Invoke());
            else
            {
                // like a real network, it keeps trying, and says so after every attempt that brings nothing
                rewardedRetry = MathF.Max(0, Script.RewardedRetrySeconds);
                Raise(() => OnRewardedVideoAdUnavailable?.Invoke());
            }
        }
        if (rewardedRetry >= 0 && rewarded.State == LoadState.Idle && showing is null && (rewardedRetry -= dt) <= 0)
        {
            rewardedRetry = -1;
            StartLoad(rewarded, Script.Rewarded);
        }
        if (Advance(banner, dt, out var bannerError))
        {
            if (bannerError is not null) LoadFailed(banner, bannerError);
            else
            {
                IsBannerDisplayed = true;
                bannerUp = 0;
                bannerClicked = false;
                Overlay?.ShowBanner(true);
                Raise(() => OnBannerAdLoaded?.Invoke());
            }
        }
        if (IsBannerDisplayed && !bannerClicked)
        {
            bannerUp += dt;
            if (Script.Banner.ClickAt is float at && bannerUp >= at)
            {
                bannerClicked = true;
                ClickBanner();
            }
        }
        if (consentLeft >= 0 && (consentLeft -= dt) < 0)
        {
            var type = consentType;
            if (Script.ConsentLoadFailure is { } error) Raise(() => OnConsentViewDidFailToLoad?.Invoke(type, error));
            else Raise(() => OnConsentViewDidLoadSuccess?.Invoke(type));
        }
        if (showing is { } s)
        {
            var script = s.Rewarded ? Script.Rewarded : Script.Interstitial;
            s.Elapsed += dt;
            if (!s.Clicked && script.ClickAt is float click && s.Elapsed >= click) ClickFullScreen();
            if (script.SkipAt is float skip && s.Elapsed >= skip && skip < Script.ShowSeconds) EndShow(earned: false);
            else if (s.Elapsed >= Script.ShowSeconds) EndShow(earned: true);
        }
        Overlay?.Refresh();
    }

    /// <summary>Waits until every raised event has reached its handlers (for tests; the game never waits).</summary>
    public bool WaitForEvents(TimeSpan limit) => SpinWait.SpinUntil(() => PendingEvents == 0, limit);

    private AdError? RefuseShow(Load load, AdFormatScript script)
    {
        if (!IsInitialised) return AdError.NotInitialised;
        if (showing is not null) return new AdError(AdError.NOT_LOADED, "Another ad is showing");
        if (load.State != LoadState.Ready) return AdError.NotLoaded;
        if (script.ShowFailure is { } failure)
        {
            load.State = LoadState.Idle;
            return failure;
        }
        return null;
    }

    private void BeginShow(bool isRewarded, string? placement)
    {
        showing = new FullScreen { Rewarded = isRewarded, Placement = placement };
        Overlay?.ShowFullScreen(isRewarded, placement);
    }

    private void EndShow(bool earned)
    {
        if (showing is not { Closing: false } s) return;
        s.Closing = true;
        showing = null;
        Overlay?.HideFullScreen();
        if (s.Rewarded)
        {
            var placement = s.Placement;
            if (earned) Raise(() => OnRewardedVideoAdRewarded?.Invoke(placement));
            Raise(() => OnRewardedVideoAdClosed?.Invoke());
            StartLoad(rewarded, Script.Rewarded);
        }
        else
        {
            Raise(() => OnInterstitialAdShowSucceeded?.Invoke());
            Raise(() => OnInterstitialAdClosed?.Invoke());
        }
    }

    private static void StartLoad(Load load, AdFormatScript script)
    {
        load.State = LoadState.Loading;
        load.Error = script.LoadFailure ?? (script.NoFill ? AdError.NoFill : null);
        load.Left = script.NeverLoads ? float.PositiveInfinity : MathF.Max(0, script.LoadDelay);
    }

    // apart from Tick, so the error is captured only when there is one
    private void LoadFailed(Load load, AdError error)
    {
        if (load == interstitial) Raise(() => OnInterstitialAdLoadFailed?.Invoke(error));
        else Raise(() => OnBannerAdLoadFailed?.Invoke(error));
    }

    // True when the load ended this frame: ready, or failed with error.
    private static bool Advance(Load load, float dt, out AdError? error)
    {
        error = null;
        if (load.State != LoadState.Loading) return false;
        load.Left -= dt;
        if (load.Left > 0) return false;
        error = load.Error;
        load.State = error is null ? LoadState.Ready : LoadState.Idle;
        return true;
    }

    /// <summary>Delivers an event on a worker thread, after every event raised before it.</summary>
    private void Raise(Action handler)
    {
        Interlocked.Increment(ref pendingEvents);
        lock (raiseGate)
        {
            eventTail = eventTail.ContinueWith(_ =>
            {
                try { handler(); }
                catch (Exception ex) { Log.Error("[AdNetwork] an event handler threw: " + ex); }
                finally { Interlocked.Decrement(ref pendingEvents); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    internal Engine.Engine Engine => engine;
}
