using System.Numerics;

namespace Kolvo.Engine;

/// <summary>A rectangle of whole pixels, origin at the bottom-left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Overlaps(PixelRect o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;

    public PixelRect Union(PixelRect o)
    {
        int x = Math.Min(X, o.X), y = Math.Min(Y, o.Y);
        return new PixelRect(x, y, Math.Max(XMax, o.XMax) - x, Math.Max(YMax, o.YMax) - y);
    }
}

/// <summary>
/// Where objects fall on a picture: each object's bounds projected to whole pixels (with a pixel of room), and
/// overlapping rectangles merged until none overlap, so a pass over the regions touches every pixel once.
/// </summary>
public static class ScreenRegions
{
    private const int Room = 2;

    /// <summary>
    /// Fills <paramref name="regions"/> with the merged rectangles of <paramref name="bounds"/> on a picture of
    /// <paramref name="width"/> × <paramref name="height"/> seen through <paramref name="worldToClip"/>, and
    /// <paramref name="regionOf"/> with each object's region (-1 for one entirely off the picture). An object reaching
    /// behind the eye covers the whole picture.
    /// </summary>
    public static void Find(IReadOnlyList<Bounds> bounds, Matrix4x4 worldToClip, int width, int height,
        List<PixelRect> regions, List<int> regionOf)
    {
        regions.Clear();
        regionOf.Clear();
        for (var i = 0; i < bounds.Count; i++)
        {
            var r = Project(bounds[i], worldToClip, width, height);
            if (r.IsEmpty) { regionOf.Add(-1); continue; }
            regionOf.Add(regions.Count);
            regions.Add(r);
        }
        // Merging can make a rectangle overlap one it was clear of, so go round until nothing changes.
        for (var merged = true; merged;)
        {
            merged = false;
            for (var a = 0; a < regions.Count; a++)
                for (var b = regions.Count - 1; b > a; b--)
                {
                    if (!regions[a].Overlaps(regions[b])) continue;
                    regions[a] = regions[a].Union(regions[b]);
                    regions.RemoveAt(b);
                    for (var i = 0; i < regionOf.Count; i++)
                    {
                        if (regionOf[i] == b) regionOf[i] = a;
                        else if (regionOf[i] > b) regionOf[i]--;
                    }
                    merged = true;
                }
        }
    }

    private static PixelRect Project(Bounds b, Matrix4x4 worldToClip, int width, int height)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var lo = b.Min;
        var hi = b.Max;
        var behind = 0;
        for (var c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
            var clip = Vector4.Transform(new Vector4(p, 1f), worldToClip);
            if (clip.W <= 1e-4f) { behind++; continue; }
            var x = (clip.X / clip.W + 1f) * 0.5f * width;
            var y = (clip.Y / clip.W + 1f) * 0.5f * height;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        if (behind == 8) return default;
        if (behind > 0) return new PixelRect(0, 0, width, height);
        var x0 = (int)MathF.Floor(MathF.Max(minX, -1)) - Room;
        var y0 = (int)MathF.Floor(MathF.Max(minY, -1)) - Room;
        var x1 = (int)MathF.Ceiling(MathF.Min(maxX, width + 1)) + Room;
        var y1 = (int)MathF.Ceiling(MathF.Min(maxY, height + 1)) + Room;
        return Clip(new PixelRect(x0, y0, x1 - x0, y1 - y0), new PixelRect(0, 0, width, height));
    }

    private static PixelRect Clip(PixelRect r, PixelRect to)
    {
        int x0 = Math.Max(r.X, to.X), y0 = Math.Max(r.Y, to.Y);
        int x1 = Math.Min(r.XMax, to.XMax), y1 = Math.Min(r.YMax, to.YMax);
        return x1 <= x0 || y1 <= y0 ? default : new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
