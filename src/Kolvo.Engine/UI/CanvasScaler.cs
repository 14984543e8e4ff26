using System.Numerics;

namespace Kolvo.Engine.UI;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Decides the scale factor of the canvas beside it.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    /// <summary>For constant pixel size: screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    /// <summary>0 follows the screen width, 1 its height, between blends the two in log space.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        var rx = ReferenceResolution.X > 0 ? ReferenceResolution.X : 800;
        var ry = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : 600;
        var logW = MathF.Log2(Math.Max(1, screenWidth) / rx);
        var logH = MathF.Log2(Math.Max(1, screenHeight) / ry);
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, logW + (logH - logW) * m);
    }
}
