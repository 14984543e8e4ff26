using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Kolvo.Engine;

/// <summary>The window or activity the game runs in.</summary>
public interface IWindowControl
{
    /// <summary>Moves the game to the background without quitting; true when that happened.</summary>
    bool MoveToBackground();
}

public sealed class RecordingWindowControl : IWindowControl
{
    public int BackgroundRequests { get; private set; }
    public bool MoveToBackground() { BackgroundRequests++; return true; }
}
