using System.Numerics;
using Raylib_cs;

namespace Kolvo.Engine.Desktop;

/// <summary>A line of text naming the scene and the frame, for scenes that draw nothing of their own.</summary>
public sealed class StatusLineDrawer : IDesktopDrawer
{
    private readonly Func<Engine, bool> when;

    public StatusLineDrawer(Func<Engine, bool>? when = null) => this.when = when ?? (_ => true);

    public void Draw(Engine engine)
    {
        if (!when(engine)) return;
        var scene = engine.Scenes.ActiveScene?.Name ?? "no scene";
        Raylib.DrawText($"Kolvo - {scene} - frame {engine.FrameCount}", 20, 20, 24, Raylib_cs.Color.RayWhite);
    }
}
