namespace Kolvo.Engine;

/// <summary>Values for the screen's sleep time-out, in seconds otherwise.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
