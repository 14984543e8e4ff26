using System.Numerics;

namespace Kolvo.Engine.UI;

/// <summary>Clips the drawing and the pointer hits of everything below it to its rectangle (the viewport of a scroll view).</summary>
public sealed class RectMask : Behaviour
{
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The clip rectangle in screen pixels.</summary>
    public Rect ScreenRect => RectTransform.ScreenRect;
}
