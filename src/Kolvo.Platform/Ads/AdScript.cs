namespace Kolvo.Platform.Ads;

/// <summary>An error of the ad network: a numeric code and a description, as the network reports it.</summary>
public sealed record AdError(int Code, string Description)
{
    public const int NO_FILL = 509;
    public const int NOT_INITIALISED = 508;
    public const int NOT_LOADED = 520;

    public static AdError NoFill => new(NO_FILL, "No ads to show");
    public static AdError NotInitialised => new(NOT_INITIALISED, "Init has not finished");
    public static AdError NotLoaded => new(NOT_LOADED, "Show called before an ad was loaded");

    public override string ToString() => $"{Code}: {Description}";
}

/// <summary>How the simulated network answers for one ad format. Change it at any time; it is read when a load or show starts.</summary>
public sealed class AdFormatScript
{
    /// <summary>Seconds of game time a load takes before it answers.</summary>
    public float LoadDelay { get; set; } = 1f;
    /// <summary>The load answers that there is no advert to show.</summary>
    public bool NoFill { get; set; }
    /// <summary>The load fails with this error.</summary>
    public AdError? LoadFailure { get; set; }
    /// <summary>A load that never answers.</summary>
    public bool NeverLoads { get; set; }
    /// <summary>The show fails with this error instead of showing.</summary>
    public AdError? ShowFailure { get; set; }
    /// <summary>Seconds into the show at which the viewer closes it.</summary>
    public float? SkipAt { get; set; }
    /// <summary>Seconds into the show (or after the banner came up) at which the viewer taps it.</summary>
    public float? ClickAt { get; set; }
}

/// <summary>The simulated network's behaviour, for demos and tests.</summary>
public sealed class AdScript
{
    /// <summary>How long a full-screen advert stays up, counting down, unless the viewer closes it.</summary>
    public float ShowSeconds { get; set; } = 3f;
    /// <summary>After a rewarded video fails to load, the network tries again by itself this many seconds later.</summary>
    public float RewardedRetrySeconds { get; set; } = 3f;
    public AdFormatScript Banner { get; } = new() { LoadDelay = 0.5f };
    public AdFormatScript Interstitial { get; } = new();
    public AdFormatScript Rewarded { get; } = new();
    /// <summary>The consent view fails to load with this error.</summary>
    public AdError? ConsentLoadFailure { get; set; }
}
