using Kolvo.Engine;

namespace Kolvo.Platform;

/// <summary>The engine of the calling thread, for the static facades of game and platform code.</summary>
public static class RunningEngine
{
    public static Engine.Engine Get() => Engine.Engine.Require();

    /// <summary>The running engine's own services, where its per-engine state lives.</summary>
    public static EngineServices Services => Get().Services;
}
