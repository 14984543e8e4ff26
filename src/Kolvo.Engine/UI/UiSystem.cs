using System.Numerics;

namespace Kolvo.Engine.UI;

/// <summary>
/// The interface of one engine: its canvases, their fitting to the screen, layout, colour fades, drawing lists and
/// the raycaster that finds graphics under the pointer.
/// </summary>
public sealed class UiSystem
{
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
        engine.AddFrameHook(FrameStage.End, EndFrame);
    }

    public static UiSystem For(Engine engine) => engine.Services.GetOrCreate(static e => new UiSystem(e));

    public static UiSystem? Find(Engine engine) => engine.Services.Find<UiSystem>();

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
        RootCanvases(list);
        return list;
    }

    /// <summary>The same canvases into a list the caller keeps, so a frame's walks allocate nothing.</summary>
    public void RootCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled || c.Transform is not RectTransform || !c.IsRootCanvas) continue;
            // Insertion keeps it stable: equal sort orders stay in the order they were enabled.
            var order = c.EffectiveSortOrder;
            var at = into.Count;
            while (at > 0 && into[at - 1].EffectiveSortOrder > order) at--;
            into.Insert(at, c);
        }
    }

    private readonly List<Canvas> frameRoots = new();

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
        RootCanvases(frameRoots);
        foreach (var c in frameRoots)
        {
            if (c.ParentCanvas is null) FitToScreen(c);
            SyncTree(c.RectTransform);
        }
        if (force || layoutDirty || LayoutControllers > 0)
        {
            layoutDirty = false;
            RootCanvases(frameRoots);
            foreach (var c in frameRoots)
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

    private readonly List<Canvas> listRoots = new();
    private readonly List<UiDrawList> frameLists = new();
    private long frameListsBuilt = -1;

    /// <summary>
    /// The draw lists of the root canvases in drawing order, built once an engine frame however many read them (the
    /// window draws them; its check for a changed frame compares them).
    /// </summary>
    public List<UiDrawList> FrameDrawLists()
    {
        if (frameListsBuilt == engine.FrameCount) return frameLists;
        frameListsBuilt = engine.FrameCount;
        RootCanvases(listRoots);
        while (frameLists.Count < listRoots.Count) frameLists.Add(new UiDrawList());
        if (frameLists.Count > listRoots.Count) frameLists.RemoveRange(listRoots.Count, frameLists.Count - listRoots.Count);
        for (var i = 0; i < listRoots.Count; i++) BuildDrawList(listRoots[i], frameLists[i]);
        return frameLists;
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
        private readonly List<Canvas> roots = new();

        public CanvasRaycaster(UiSystem ui) => this.ui = ui;

        public void Raycast(Vector2 screenPoint, List<PointerHit> hits)
        {
            ui.RootCanvases(roots);
            foreach (var canvas in roots)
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
