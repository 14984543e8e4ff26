using System.Numerics;

namespace Kolvo.Engine;

/// <summary>
/// Turns each frame's pointer events and wheel into handler calls for everything that registered a raycaster
/// (the interface canvases, the 3D world). Hits from all raycasters are sorted with <see cref="PointerHit.Compare"/>;
/// the topmost hit's object, or its nearest ancestor with a handler, receives the event. Enter and exit go to every
/// object on the path from the hit up to the root that the pointer entered or left. A press that moves further than
/// <see cref="DragThreshold"/> pixels becomes a drag; a drag that another object takes cancels the press's click.
/// </summary>
public sealed class PointerDispatch
{
    private readonly Engine engine;
    private readonly List<PointerHit> hits = new();
    private List<GameObject> hovered = new(), nextHovered = new();
    private readonly PointerEventData data = new();
    private GameObject? dragTarget;
    private bool pressedDown, seenPointer, clickEligible;
    private float lastClickTime = -10;
    private GameObject? lastClickObject;

    private PointerDispatch(Engine engine) => this.engine = engine;

    public static PointerDispatch For(Engine engine) => engine.Services.GetOrCreate(static e => new PointerDispatch(e));

    /// <summary>Pixels a press may move before it turns into a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The selected object (a focused input field, the last pressed button), or null.</summary>
    public GameObject? Selected { get; private set; }

    /// <summary>The object under the pointer after the last event (the raycast's target), or null.</summary>
    public GameObject? Hovered => hovered.Count > 0 ? hovered[0] : null;

    /// <summary>The state of the pointer as the handlers saw it last.</summary>
    public PointerEventData Current => data;

    /// <summary>
    /// True while a text field has the keyboard, and in the frame its edit ended: code that acts on Enter or the back
    /// key asks this first, so a key meant for the field does not also close a menu.
    /// </summary>
    public bool IsEditingText => Selected?.GetComponent<IKeyboardTaker>() is { HasKeyboard: true } || editEndedFrame == engine.FrameCount;

    private long editEndedFrame = -1;

    internal void NoteEditEnded() => editEndedFrame = engine.FrameCount;

    /// <summary>True when the pointer is over an interface element.</summary>
    public bool IsPointerOverInterface => data.CurrentHit is { Layer: PointerHit.InterfaceLayer };

    public void SetSelected(GameObject? go)
    {
        if (go == Selected) return;
        var old = Selected;
        Selected = go;
        if (old.IsAlive()) Send<IDeselectHandler>(old!, static (h, _) => h.OnDeselect(), bubble: false);
        if (go.IsAlive()) Send<ISelectHandler>(go!, static (h, _) => h.OnSelect(), bubble: false);
    }

    /// <summary>Every hit under a screen point, topmost first.</summary>
    public List<PointerHit> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<PointerHit>();
        RaycastInto(screenPoint, list);
        return list;
    }

    private readonly List<IPointerRaycaster> casters = new();
    private readonly Stack<List<Component>> spareCopies = new();
    private bool casting;

    // The hover's raycast runs every frame the pointer is over the window, so it reuses its lists.
    private void RaycastInto(Vector2 screenPoint, List<PointerHit> list)
    {
        list.Clear();
        // a copy, as a raycaster may come or go meanwhile; a raycaster that asks again gets its own
        var snapshot = casting ? new List<IPointerRaycaster>(engine.PointerRaycasters) : casters;
        if (!casting)
        {
            casters.Clear();
            casters.AddRange(engine.PointerRaycasters);
        }
        var outer = !casting;
        casting = true;
        try
        {
            foreach (var r in snapshot)
            {
                try { r.Raycast(screenPoint, list); }
                catch (Exception ex) { Log.Error($"Pointer raycaster {r.GetType().Name} failed: {ex.Message}"); }
            }
        }
        finally
        {
            if (outer) casting = false;
        }
        list.RemoveAll(static h => !h.Target.IsAlive() || !h.Target.ActiveInHierarchy);
        // An insertion sort: stable, so equal hits keep the raycasters' order, and there are only a few.
        for (var i = 1; i < list.Count; i++)
        {
            var h = list[i];
            var j = i;
            for (; j > 0 && PointerHit.Compare(list[j - 1], h) > 0; j--) list[j] = list[j - 1];
            list[j] = h;
        }
    }

    /// <summary>Runs once a frame after input is applied.</summary>
    internal void Process()
    {
        if (Selected is not null && (!Selected.IsAlive() || !Selected.ActiveInHierarchy)) SetSelected(null);
        var input = engine.Input;
        var events = input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            seenPointer = true;
            Hover(e.Position);
            switch (e.Kind)
            {
                case PointerEventKind.Down: Down(e.Position); break;
                case PointerEventKind.Up: Up(e.Position); break;
                default: Move(e.Position); break;
            }
        }
        // Things move under a pointer that stands still too.
        if (events.Count == 0 && seenPointer) Hover(input.PointerPosition);
        if (input.ScrollDelta != Vector2.Zero)
        {
            if (events.Count == 0) Hover(input.PointerPosition);
            data.ScrollDelta = input.ScrollDelta;
            if (hovered.Count > 0) Send<IScrollHandler>(hovered[0], static (h, d) => h.OnScroll(d), bubble: true);
            data.ScrollDelta = Vector2.Zero;
        }
    }

    private void Hover(Vector2 p)
    {
        data.Delta = p - data.Position;
        data.Position = p;
        RaycastInto(p, hits);
        var top = hits.Count > 0 ? hits[0] : (PointerHit?)null;
        data.CurrentHit = top;
        var target = top?.Target;
        data.PointerEnter = target;
        var chain = nextHovered;
        chain.Clear();
        for (var t = target?.Transform; t is not null; t = t.Parent) chain.Add(t.GameObject);
        // Leave what is no longer under the pointer (deepest first), enter what is new (outermost first).
        for (var i = 0; i < hovered.Count; i++)
            if (!chain.Contains(hovered[i]) && hovered[i].IsAlive()) Send<IPointerExitHandler>(hovered[i], static (h, d) => h.OnPointerExit(d), bubble: false);
        for (var i = chain.Count - 1; i >= 0; i--)
            if (!hovered.Contains(chain[i])) Send<IPointerEnterHandler>(chain[i], static (h, d) => h.OnPointerEnter(d), bubble: false);
        nextHovered = hovered;
        hovered = chain;
    }

    private void Down(Vector2 p)
    {
        if (pressedDown) Up(p); // a lost release: finish the old press first
        pressedDown = true;
        data.PressPosition = p;
        data.PressHit = data.CurrentHit;
        data.Dragging = false;
        data.Used = false;
        var target = data.PointerEnter;
        // Pressing anything that cannot be selected clears the selection.
        var selectable = target is null ? null : HandlerObject<ISelectHandler>(target);
        if (selectable != Selected) SetSelected(null);
        GameObject? press = null;
        if (target is not null)
        {
            press = Send<IPointerDownHandler>(target, static (h, d) => h.OnPointerDown(d), bubble: true)
                ?? HandlerObject<IPointerClickHandler>(target);
        }
        var now = (float)engine.UnscaledTimeExact;
        data.ClickCount = press is not null && press == lastClickObject && now - lastClickTime < 0.3f ? data.ClickCount + 1 : 1;
        data.PointerPress = press;
        clickEligible = true;
        dragTarget = target is null ? null : HandlerObject<IDragHandler>(target);
    }

    private void Move(Vector2 p)
    {
        if (!pressedDown || dragTarget is null || !dragTarget.IsAlive()) return;
        if (!data.Dragging)
        {
            if (Vector2.Distance(p, data.PressPosition) < DragThreshold) return;
            data.Dragging = true;
            clickEligible = false;
            if (data.PointerPress is { } press && press != dragTarget)
            {
                // The drag takes over: the pressed control lets go without a click.
                Send<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d), bubble: false);
                data.PointerPress = null;
            }
            Send<IBeginDragHandler>(dragTarget, static (h, d) => h.OnBeginDrag(d), bubble: false);
        }
        Send<IDragHandler>(dragTarget, static (h, d) => h.OnDrag(d), bubble: false);
    }

    private void Up(Vector2 p)
    {
        if (!pressedDown) return;
        pressedDown = false;
        var press = data.PointerPress;
        if (press.IsAlive())
        {
            Send<IPointerUpHandler>(press!, static (h, d) => h.OnPointerUp(d), bubble: false);
            var clickTarget = data.PointerEnter is null ? null : HandlerObject<IPointerClickHandler>(data.PointerEnter);
            if (clickEligible && clickTarget == press)
            {
                Send<IPointerClickHandler>(press!, static (h, d) => h.OnPointerClick(d), bubble: false);
                lastClickObject = press;
                lastClickTime = (float)engine.UnscaledTimeExact;
            }
        }
        if (data.Dragging && dragTarget.IsAlive())
            Send<IEndDragHandler>(dragTarget!, static (h, d) => h.OnEndDrag(d), bubble: false);
        data.Dragging = false;
        data.PointerPress = null;
        dragTarget = null;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled handler of type <typeparamref name="T"/>.</summary>
    public static GameObject? HandlerObject<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        foreach (var c in go.components)
            if (Accepts<T>(c)) return true;
        return false;
    }

    private static bool Accepts<T>(Component c) where T : class =>
        c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled) && (c is not ISelectiveHandler s || s.Handles(typeof(T)));

    /// <summary>Calls every handler on the object (or, bubbling, its nearest ancestor that has one); returns that object.</summary>
    private GameObject? Send<T>(GameObject go, Action<T, PointerEventData> call, bool bubble) where T : class
    {
        var target = bubble ? HandlerObject<T>(go) : (HasHandler<T>(go) ? go : null);
        if (target is null) return null;
        // a copy, as a handler may add or remove components; copies are kept for the next event (handlers nest)
        var copy = spareCopies.Count > 0 ? spareCopies.Pop() : new List<Component>();
        copy.AddRange(target.components);
        try
        {
            foreach (var c in copy)
            {
                if (!Accepts<T>(c)) continue;
                try { call((T)(object)c, data); }
                catch (Exception ex) { Log.Error($"{c.GetType().Name} on '{target.Name}' threw handling {typeof(T).Name}: {ex}"); }
            }
        }
        finally
        {
            copy.Clear();
            spareCopies.Push(copy);
        }
        return target;
    }
}
