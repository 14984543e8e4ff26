/*
 * Reads and writes the desktop clipboard through Raylib; a null read becomes empty text.
 */
using Raylib_cs;

namespace Kolvo.Engine.Desktop;

internal sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        Raylib.SetClipboardText(text);
        return true;
    }

    public string GetText() => Raylib.GetClipboardText_() ?? "";
}
