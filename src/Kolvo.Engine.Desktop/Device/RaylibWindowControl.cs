/*
 * Moves to the background by minimising the Raylib window, and returns true.
 */
using Raylib_cs;

namespace Kolvo.Engine.Desktop;

internal sealed class RaylibWindowControl : IWindowControl
{
    public bool MoveToBackground()
    {
        Raylib.MinimizeWindow();
        return true;
    }
}
