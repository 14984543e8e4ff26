/*
 * Defines the clipboard contract and an in-process implementation that holds the last text set and
 * leaves the system clipboard alone.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Kolvo.Engine;

public interface IClipboard
{
    bool SetText(string text);
    string GetText();
}

public sealed class MemoryClipboard : IClipboard
{
    /// <summary>
    /// Starts empty, so reading before any write gives "" and not null.
    /// </summary>
    private string text = "";
    public bool SetText(string value) { text = value; return true; }
    public string GetText() => text;
}
