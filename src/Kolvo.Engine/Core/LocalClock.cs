namespace Kolvo.Engine;

/// <summary>
/// The local date and time as the game sees it: the machine's clock unless a date is set (tests, and scripted runs
/// that must show a given day).
/// </summary>
public sealed class LocalClock
{
    private DateTime? fixedDate;

    /// <summary>The local time now: the set date at the machine's time of day, or the machine's clock.</summary>
    public DateTime Now => fixedDate is { } d ? d + DateTime.Now.TimeOfDay : DateTime.Now;

    public DateTime Today => Now.Date;

    /// <summary>Makes every later reading fall on <paramref name="date"/>'s day; null goes back to the machine's clock.</summary>
    public void SetDate(DateTime? date) => fixedDate = date?.Date;
}

public static class EngineClockExtensions
{
    extension(Engine engine)
    {
        /// <summary>The local clock of this engine.</summary>
        public LocalClock Clock => engine.Services.GetOrCreate(static _ => new LocalClock());
    }
}
