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
        var arr = pieces;
        order.Sort((a, b) =>
        {
            var pa = arr[a]; var pb = arr[b];
            if (pa.Depth != pb.Depth) return pa.Depth.CompareTo(pb.Depth);
            if (pa.Group != pb.Group) return pa.Group.CompareTo(pb.Group);
            return pa.Order.CompareTo(pb.Order);
        });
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

/// <summary>
/// The interface of one engine: its canvases, their fitting to the screen, layout, colour fades, drawing lists and
/// the raycaster that finds graphics under the pointer.
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<Engine, UiSystem> systems = new();
    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    private readonly List<Graphic> fades = new();
    private readonly UiMeshBuilder mesh = new();
    private bool layoutDirty = true;
    internal int LayoutControllers;

    private UiSystem(Engine engine)
    {
        this.engine = engine;
        engine.PointerRaycasters.Add(new CanvasRaycaster(this));
    }

    public static UiSystem For(Engine engine) => systems.GetValue(engine, e => new UiSystem(e));

    public static UiSystem? Find(Engine engine) => systems.TryGetValue(engine, out var s) ? s : null;

    internal static UiSystem? TryCurrent => Engine.Current is { } e ? Find(e) : null;

    public Engine Engine => engine;

    internal void Add(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
        layoutDirty = true;
    }

    internal void Remove(Canvas c) => canvases.Remove(c);

    internal void AddFade(Graphic g)
    {
        if (!fades.Contains(g)) fades.Add(g);
    }

    public void MarkLayoutDirty() => layoutDirty = true;

    /// <summary>Canvases that draw on their own, in drawing order (lowest sort order first, then the order they were enabled).</summary>
    public List<Canvas> RootCanvases()
    {
        var list = new List<Canvas>();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.Transform is RectTransform && c.IsRootCanvas) list.Add(c);
        // Stable: equal sort orders keep their order.
        return list.Select((c, i) => (c, i)).OrderBy(x => x.c.EffectiveSortOrder).ThenBy(x => x.i).Select(x => x.c).ToList();
    }

    internal void FitToScreen(Canvas c)
    {
        if (c.ParentCanvas is not null) return; // nested: placed by its parent
        var rt = c.RectTransform;
        var screen = engine.Screen;
        var scale = c.GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler ? scaler.ComputeScaleFactor(screen.Width, screen.Height) : 1f;
        if (!(scale > 0) || !float.IsFinite(scale)) scale = 1f;
        var scale3 = new Vector3(scale, scale, 1);
        if (rt.LocalScale != scale3) rt.LocalScale = scale3;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(screen.Width / 2f, screen.Height / 2f), new Vector2(screen.Width / scale, screen.Height / scale));
        var lp = rt.LocalPosition;
        if (lp.Z != 0) rt.LocalPosition = lp with { Z = 0 };
    }

    internal void EndFrame()
    {
        try { UpdateAll(force: false); }
        catch (Exception ex) { Log.Error($"Interface layout failed: {ex}"); }
    }

    /// <summary>Runs at the end of every frame: fades step, canvases fit the screen, layouts rebuild.</summary>
    internal void UpdateAll(bool force)
    {
        if (fades.Count > 0)
        {
            float dt = engine.DeltaTime, udt = engine.UnscaledDeltaTime;
            if (force) dt = udt = 0;
            for (var i = fades.Count - 1; i >= 0; i--)
                if (!fades[i].StepFade(dt, udt)) fades.RemoveAt(i);
        }
        foreach (var c in RootCanvases())
        {
            if (c.ParentCanvas is null) FitToScreen(c);
            SyncTree(c.RectTransform);
        }
        if (force || layoutDirty || LayoutControllers > 0)
        {
            layoutDirty = false;
            foreach (var c in RootCanvases())
                if (c.ParentCanvas is null) LayoutRebuilder.Rebuild(c.RectTransform);
        }
    }

    private static void SyncTree(RectTransform rt)
    {
        if (!rt.IsSynced) rt.Refresh();
        foreach (var child in rt.Children)
            if (child is RectTransform r) SyncTree(r);
    }

    // ---- walking a canvas in drawing order ----

    internal readonly struct Visit
    {
        public readonly Graphic Graphic;
        public readonly Rect? Clip;
        public readonly float Alpha;
        public readonly bool Interactable, BlocksRaycasts;

        public Visit(Graphic g, Rect? clip, float alpha, bool interactable, bool blocks)
        {
            Graphic = g; Clip = clip; Alpha = alpha; Interactable = interactable; BlocksRaycasts = blocks;
        }
    }

    /// <summary>Every enabled graphic of a root canvas in drawing order, with its clip and canvas-group state.</summary>
    internal void Walk(Canvas root, List<Visit> into)
    {
        WalkNode(root.Transform, root, null, 1f, true, true, into, first: true);
    }

    private static void WalkNode(Transform t, Canvas root, Rect? clip, float alpha, bool interactable, bool blocks, List<Visit> into, bool first)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (!first && go.GetComponent<Canvas>() is { OverrideSorting: true, IsActiveAndEnabled: true }) return; // drawn as its own root
        foreach (var c in go.components)
        {
            if (c is CanvasGroup { IsActiveAndEnabled: true } g)
            {
                if (g.IgnoreParentGroups) { alpha = 1; interactable = true; blocks = true; }
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
            }
        }
        if (first && root.ParentCanvas is not null)
        {
            var inherited = CanvasGroup.Effective(go.Transform.Parent!.GameObject);
            alpha *= inherited.Alpha; interactable &= inherited.Interactable; blocks &= inherited.BlocksRaycasts;
            clip = InheritedClip(go.Transform.Parent);
        }
        foreach (var c in go.components)
            if (c is Graphic { IsActiveAndEnabled: true } gr && gr.Transform is RectTransform) into.Add(new Visit(gr, clip, alpha, interactable, blocks));
        if (go.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask)
        {
            var r = mask.ScreenRect;
            clip = clip is { } outer ? Intersect(outer, r) : r;
        }
        foreach (var child in t.Children) WalkNode(child, root, clip, alpha, interactable, blocks, into, false);
    }

    private static Rect? InheritedClip(Transform? t)
    {
        Rect? clip = null;
        for (; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<RectMask>() is { IsActiveAndEnabled: true } m)
                clip = clip is { } c ? Intersect(c, m.ScreenRect) : m.ScreenRect;
        return clip;
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return Rect.FromMinMax(min, Vector2.Max(min, max));
    }

    private readonly List<Visit> visits = new();

    /// <summary>Builds the screen-space quads of one root canvas (glyphs are rasterised here, so only a window calls it every frame).</summary>
    public void BuildDrawList(Canvas root, UiDrawList list)
    {
        list.Clear();
        visits.Clear();
        Walk(root, visits);
        foreach (var v in visits)
        {
            var g = v.Graphic;
            var color = g.DrawColor;
            if (color.A * v.Alpha <= 0.001f) continue;
            if (v.Clip is { } clip && (clip.Width <= 0 || clip.Height <= 0)) continue;
            mesh.Clear();
            try { g.PopulateMesh(mesh, Color32.From(color)); }
            catch (Exception ex)
            {
                Log.Error($"{g.GetType().Name} on '{g.Name}' failed to build its geometry: {ex.Message}");
                continue;
            }
            if (mesh.QuadCount == 0) continue;
            list.Stage(mesh, g.Transform.LocalToWorldMatrix, v.Clip, v.Alpha);
            list.Graphics.Add(g);
        }
        list.Finish();
    }

    /// <summary>Graphics under a screen point, topmost first, as the pointer sees them.</summary>
    public List<Graphic> GraphicsAt(Vector2 screenPoint)
    {
        var hits = new List<PointerHit>();
        new CanvasRaycaster(this).Raycast(screenPoint, hits);
        hits.Sort(PointerHit.Compare);
        return hits.Select(h => h.Target.GetComponent<Graphic>()!).Where(g => g is not null).ToList();
    }

    /// <summary>Finds raycast-target graphics under the pointer on every canvas.</summary>
    private sealed class CanvasRaycaster : IPointerRaycaster
    {
        private readonly UiSystem ui;
        private readonly List<Visit> scratch = new();

        public CanvasRaycaster(UiSystem ui) => this.ui = ui;

        public void Raycast(Vector2 screenPoint, List<PointerHit> hits)
        {
            foreach (var canvas in ui.RootCanvases())
            {
                scratch.Clear();
                ui.Walk(canvas, scratch);
                for (var i = 0; i < scratch.Count; i++)
                {
                    var v = scratch[i];
                    var g = v.Graphic;
                    if (!g.RaycastTarget || !v.BlocksRaycasts) continue;
                    if (v.Clip is { } clip && !RectTransform.RectContains(clip, screenPoint)) continue;
                    if (!g.RectTransform.ScreenPointToLocalPoint(screenPoint, out var local) || !g.IsRaycastHit(local)) continue;
                    // Later in drawing order lies on top, so it counts as nearer.
                    hits.Add(new PointerHit(g.GameObject, PointerHit.InterfaceLayer, canvas.EffectiveSortOrder, -i, new Vector3(screenPoint, 0)));
                }
            }
        }
    }
}
