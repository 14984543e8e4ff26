using System.Numerics;
using Raylib_cs;

namespace Kolvo.Engine.Desktop;

/// <summary>Draws one layer of the frame; the interface and 3D drawers add themselves here.</summary>
public interface IDesktopDrawer
{
    void Draw(Engine engine);
}
