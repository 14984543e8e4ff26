using QEV.UserData;

/// <summary>The sound and music switches of the user record, read fresh every time (nothing here caches them).</summary>
internal static class SoundSwitches
{
    public static Settings Settings => ProgressManager.playerData.Settings;

    public static bool Sound => Settings.isSoundEnabled;

    public static bool Music => Settings.isMusicEnabled;
}
