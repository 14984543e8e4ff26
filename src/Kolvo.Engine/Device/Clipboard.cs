/*
 * Forwards clipboard calls to the required engine's device services, where a write turns null into
 * empty text.
 */
namespace Kolvo.Engine;

/// <summary>The system clipboard.</summary>
public static class Clipboard
{
    public static bool SetText(string? text) => Engine.Require().Device.SetClipboardText(text);
    public static string GetText() => Engine.Require().Device.Clipboard.GetText();
}
