/// <summary>Game time for the match; the engine's clock comes later and implements this.</summary>
public interface IGameClock
{
    /// <summary>Seconds since start.</summary>
    float Time { get; }
}
