using Kolvo.Engine;
using Kolvo.Platform;

/// <summary>The winter season of the title picture and the player's switch for it.</summary>
public static class Christmas
{
    /// <summary>Preference integer of the switch: 1 on (the default), 0 off.</summary>
    public const string XMasKey = "XMasKey";

    /// <summary>From 17 November to 2 January, by the local date.</summary>
    public static bool IsChristmas() => IsChristmas(RunningEngine.Get().Clock.Today);

    public static bool IsChristmas(DateTime day) => day.Month switch
    {
        11 => day.Day >= 17,
        12 => true,
        1 => day.Day <= 2,
        _ => false,
    };

    public static bool UseChristmas() => IsChristmas() && Prefs.GetInt(XMasKey, 1) == 1;

    public static void ToggleChristmas()
    {
        Prefs.SetInt(XMasKey, (Prefs.GetInt(XMasKey, 1) + 1) % 2);
        GameManager.isPlayerPrefsDirty = true;
    }
}
