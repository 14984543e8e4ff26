using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

/// <summary>
/// A headless host for the interface kit. Frame times are powers of two, so sums of frames land exactly on the
/// seconds the widgets count; one frame has run, so the frame time is known before the first call.
/// </summary>
public abstract class KitTest : IDisposable
{
    protected readonly Host host;
    protected readonly RectTransform root;

    protected KitTest(float frameTime = 1f / 64, int width = 1280, int height = 720)
    {
        Log.Quiet = true;
        host = new Host(new HostOptions { FrameTime = frameTime, ScreenWidth = width, ScreenHeight = height });
        var go = new GameObject("Canvas", null, new RectTransform());
        go.AddComponent<Canvas>();
        root = (RectTransform)go.Transform;
        host.Step();
    }

    protected float Frame => host.FrameTime;

    /// <summary>Frames that make up <paramref name="seconds"/>.</summary>
    protected int Frames(float seconds) => (int)MathF.Round(seconds / host.FrameTime);

    protected Text NewText(string value, Color? color = null)
    {
        var t = UiBuild.Text("Label", root, value, 24, TextAnchor.MiddleCenter, color ?? Color.Black);
        return t;
    }

    public virtual void Dispose() => host.Dispose();
}
