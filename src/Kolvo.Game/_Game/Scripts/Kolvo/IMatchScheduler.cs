/// <summary>
/// Deferred work of a match, run by the frame loop. The engine's stepwise routines come later and implement this.
/// </summary>
public interface IMatchScheduler
{
    /// <summary>Waits one frame, then the extra delay when it is above 0, then runs the action.</summary>
    void RunAfterFrame(float extraDelaySeconds, Action action);
}
