using Kolvo.Engine;

/// <summary>
/// The hidden switch on the title logo: eleven taps, each less than half a second after the one before, turn the
/// debug mode on for this run; nine more mark the stored preferences for writing.
/// </summary>
public sealed class DebugListener : Behaviour
{
    /// <summary>A tap counts when it comes sooner than this after the previous one.</summary>
    public const float TapGap = 0.5f;

    private float lastTapTime = float.NegativeInfinity;
    private int tapCount;

    public void OnLogoClick()
    {
        var now = Time.GameTime;
        tapCount = now - lastTapTime < TapGap ? tapCount + 1 : 0;
        lastTapTime = now;

        if (tapCount == 10)
        {
            Log.Info("DebugMode");
            new GameObject("DebugMode").AddComponent<DebugEnabled>();
            PhotonKolvoPlayer.debugNetwork = true;
        }
        else if (tapCount == 20)
        {
            // only asks for the store to be written; nothing is deleted
            Log.Info("Clear local database");
            GameManager.isPlayerPrefsDirty = true;
        }
    }
}

/// <summary>The empty debug component some scenes carry.</summary>
public sealed class DebugUI : Behaviour
{
}
