using System.Numerics;

namespace Kolvo.Engine;

/// <summary>
/// Plain shapes made in code for interfaces: a rounded panel that slices as a nine-patch, a filled circle and a ring
/// for radial fills. Made once and shared by every engine: nothing writes to them after they are made.
/// </summary>
public static class BuiltinSprites
{
    private static readonly Lazy<Sprite> rounded = new(() => MakeRounded(48, 14));
    private static readonly Lazy<Sprite> circle = new(() => MakeDisc(128, 0));
    private static readonly Lazy<Sprite> ring = new(() => MakeDisc(128, 0.72f));
    private static readonly Lazy<Sprite> white = new(() =>
    {
        var t = new Texture2D(4, 4) { Name = "White" };
        t.Fill(new Color32(255, 255, 255));
        return Sprite.Create(t, 100f, new Vector4(1, 1, 1, 1));
    });

    /// <summary>A white panel with rounded corners; its border keeps the corners when sliced.</summary>
    public static Sprite RoundedRect => rounded.Value;
    public static Sprite Circle => circle.Value;
    /// <summary>A white ring, its hole 72% of the diameter.</summary>
    public static Sprite Ring => ring.Value;
    public static Sprite White => white.Value;

    /// <summary>Registers the shapes as resources "UI/RoundedRect", "UI/Circle", "UI/Ring", "UI/White".</summary>
    public static void RegisterResources()
    {
        Resources.Register("UI/RoundedRect", () => RoundedRect);
        Resources.Register("UI/Circle", () => Circle);
        Resources.Register("UI/Ring", () => Ring);
        Resources.Register("UI/White", () => White);
    }

    private static Sprite MakeRounded(int size, int radius)
    {
        var t = new Texture2D(size, size) { Name = "RoundedRect" };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Distance outside the rounded corner's arc, antialiased over one pixel.
                var cx = Math.Clamp(x + 0.5f, radius, size - radius);
                var cy = Math.Clamp(y + 0.5f, radius, size - radius);
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) - radius;
                var a = Math.Clamp(0.5f - d, 0f, 1f);
                t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)MathF.Round(a * 255)));
            }
        t.Apply();
        var b = radius + 2;
        return Sprite.Create(t, 100f, new Vector4(b, b, b, b));
    }

    private static Sprite MakeDisc(int size, float hole)
    {
        var t = new Texture2D(size, size) { Name = hole > 0 ? "Ring" : "Circle" };
        var r = size / 2f;
        var inner = r * hole;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r));
                var a = Math.Clamp(r - d, 0f, 1f);
                if (hole > 0) a *= Math.Clamp(d - inner, 0f, 1f);
                t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)MathF.Round(a * 255)));
            }
        t.Apply();
        return Sprite.Create(t);
    }
}
