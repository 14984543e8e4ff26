namespace Kolvo.Engine;

/// <summary>
/// One poll of a key turned into down and up events. A window library that samples key state once a frame loses a
/// tap pressed and released between two samples; its queue of presses still has it, so that tap becomes a down and an
/// up in the same frame.
/// </summary>
public static class KeyTap
{
    /// <param name="pressed">the library's press edge for this poll</param>
    /// <param name="queued">the key is in the library's queue of presses since the last poll</param>
    /// <param name="held">the key is down now</param>
    /// <param name="released">the library's release edge for this poll</param>
    public static (bool Down, bool Up) Events(bool pressed, bool queued, bool held, bool released) =>
        pressed || queued ? (true, !held) : (false, released);
}
