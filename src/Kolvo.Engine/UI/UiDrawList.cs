using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kolvo.Engine.UI;

/// <summary>One batch of the draw list: quads sharing a texture and a clip rectangle.</summary>
public readonly record struct UiBatch(Texture2D? Texture, Rect? Clip, int FirstQuad, int QuadCount);

/// <summary>
/// The quads of one canvas in screen pixels (origin bottom-left), grouped into batches that share a texture and a
/// clip. Axis-aligned quads are clipped here, on the CPU, so masks rarely need a scissor. Quads are reordered only
/// where nothing that overlaps them changes order: each piece sits one level above the highest earlier piece it
/// overlaps that has another texture, and level by level the pieces of one texture are drawn together.
/// </summary>
public sealed class UiDrawList
{
    public readonly List<UiVertex> Vertices = new();
    public readonly List<UiBatch> Batches = new();
    /// <summary>The graphics that drew something, in hierarchy order.</summary>
    public readonly List<Graphic> Graphics = new();

    private struct Piece
    {
        public Texture2D? Texture;
        public Rect? Clip;
        public int First, Count, Depth, Order, Group;
        public Vector2 Min, Max;
    }

    private readonly List<UiVertex> staged = new();
    private readonly List<Piece> pieces = new();
    private readonly List<int> order = new();
    // The first piece of each texture and clip decides where that group goes within a level.
    private readonly Dictionary<(Texture2D?, Rect?), int> groups = new();

    public void Clear()
    {
        Vertices.Clear();
        Batches.Clear();
        Graphics.Clear();
        staged.Clear();
        pieces.Clear();
    }

    internal void Stage(UiMeshBuilder mesh, Matrix4x4 toScreen, Rect? clip, float alpha)
    {
        var total = mesh.QuadCount;
        Span<UiVertex> q = stackalloc UiVertex[4];
        for (var r = 0; r < mesh.Runs.Count; r++)
        {
            var (tex, first) = mesh.Runs[r];
            var end = r + 1 < mesh.Runs.Count ? mesh.Runs[r + 1].FirstQuad : total;
            var piece = new Piece { Texture = tex, First = staged.Count / 4, Min = new Vector2(float.MaxValue), Max = new Vector2(float.MinValue), Order = pieces.Count };
            for (var i = first; i < end; i++)
            {
                for (var k = 0; k < 4; k++)
                {
                    var v = mesh.Vertices[i * 4 + k];
                    var p = Vector3.Transform(new Vector3(v.Position, 0), toScreen);
                    var c = v.Color;
                    if (alpha < 1) c.A = (byte)MathF.Round(c.A * alpha);
                    q[k] = new UiVertex(new Vector2(p.X, p.Y), v.Uv, c);
                }
                var keep = clip is not { } cr || ClipQuad(q, cr, ref piece.Clip);
                if (!keep) continue;
                for (var k = 0; k < 4; k++)
                {
                    staged.Add(q[k]);
                    piece.Min = Vector2.Min(piece.Min, q[k].Position);
                    piece.Max = Vector2.Max(piece.Max, q[k].Position);
                }
            }
            piece.Count = staged.Count / 4 - piece.First;
            if (piece.Count > 0) pieces.Add(piece);
        }
    }

    // False when the quad lies wholly outside; clips an axis-aligned quad in place; otherwise asks for a scissor.
    private static bool ClipQuad(Span<UiVertex> q, Rect clip, ref Rect? scissor)
    {
        var min = Vector2.Min(Vector2.Min(q[0].Position, q[1].Position), Vector2.Min(q[2].Position, q[3].Position));
        var max = Vector2.Max(Vector2.Max(q[0].Position, q[1].Position), Vector2.Max(q[2].Position, q[3].Position));
        if (max.X <= clip.XMin || min.X >= clip.XMax || max.Y <= clip.YMin || min.Y >= clip.YMax) return false;
        if (min.X >= clip.XMin && max.X <= clip.XMax && min.Y >= clip.YMin && max.Y <= clip.YMax) return true;
        var aligned = q[0].Position.Y == q[1].Position.Y && q[2].Position.Y == q[3].Position.Y
            && q[0].Position.X == q[3].Position.X && q[1].Position.X == q[2].Position.X
            && q[0].Position.X < q[1].Position.X && q[0].Position.Y < q[3].Position.Y;
        if (!aligned)
        {
            scissor = clip;
            return true;
        }
        var x0 = q[0].Position.X; var x1 = q[1].Position.X; var y0 = q[0].Position.Y; var y1 = q[3].Position.Y;
        var u0 = q[0].Uv.X; var u1 = q[1].Uv.X; var v0 = q[0].Uv.Y; var v1 = q[3].Uv.Y;
        var nx0 = MathF.Max(x0, clip.XMin); var nx1 = MathF.Min(x1, clip.XMax);
        var ny0 = MathF.Max(y0, clip.YMin); var ny1 = MathF.Min(y1, clip.YMax);
        float U(float x) => u0 + (u1 - u0) * (x - x0) / (x1 - x0);
        float V(float y) => v0 + (v1 - v0) * (y - y0) / (y1 - y0);
        q[0] = q[0] with { Position = new(nx0, ny0), Uv = new(U(nx0), V(ny0)) };
        q[1] = q[1] with { Position = new(nx1, ny0), Uv = new(U(nx1), V(ny0)) };
        q[2] = q[2] with { Position = new(nx1, ny1), Uv = new(U(nx1), V(ny1)) };
        q[3] = q[3] with { Position = new(nx0, ny1), Uv = new(U(nx0), V(ny1)) };
        return true;
    }

    private Comparison<int>? byPlace;

    private int ComparePlaces(int a, int b)
    {
        var pa = pieces[a]; var pb = pieces[b];
        if (pa.Depth != pb.Depth) return pa.Depth.CompareTo(pb.Depth);
        if (pa.Group != pb.Group) return pa.Group.CompareTo(pb.Group);
        return pa.Order.CompareTo(pb.Order);
    }

    internal void Finish()
    {
        var n = pieces.Count;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pieces);
        for (var i = 0; i < n; i++)
        {
            ref var p = ref span[i];
            var depth = 0;
            for (var j = 0; j < i; j++)
            {
                ref var e = ref span[j];
                if (e.Max.X <= p.Min.X || e.Min.X >= p.Max.X || e.Max.Y <= p.Min.Y || e.Min.Y >= p.Max.Y) continue;
                var d = e.Texture == p.Texture && e.Clip == p.Clip ? e.Depth : e.Depth + 1;
                if (d > depth) depth = d;
            }
            p.Depth = depth;
        }
        groups.Clear();
        for (var i = 0; i < n; i++)
        {
            ref var p = ref span[i];
            var key = (p.Texture, p.Clip);
            if (!groups.TryGetValue(key, out var g)) groups[key] = g = i;
            p.Group = g;
        }
        order.Clear();
        for (var i = 0; i < n; i++) order.Add(i);
        order.Sort(byPlace ??= ComparePlaces); // made once: a list is built every frame
        foreach (var i in order)
        {
            var p = pieces[i];
            var start = Vertices.Count / 4;
            for (var k = 0; k < p.Count * 4; k++) Vertices.Add(staged[p.First * 4 + k]);
            if (Batches.Count > 0 && Batches[^1] is var last && last.Texture == p.Texture && last.Clip == p.Clip && last.FirstQuad + last.QuadCount == start)
                Batches[^1] = last with { QuadCount = last.QuadCount + p.Count };
            else
                Batches.Add(new UiBatch(p.Texture, p.Clip, start, p.Count));
        }
    }
}
