namespace Kolvo.Engine;

/// <summary>Where in a frame an <see cref="Engine.AddFrameHook"/> hook runs.</summary>
public enum FrameStage
{
    /// <summary>Last in the frame: after destruction, scene loads and the compaction of the call lists.</summary>
    End,
}
