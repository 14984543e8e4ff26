namespace Kolvo.Engine.UI;

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag, Scroll }

/// <summary>
/// Calls listeners for pointer events on its object (or on children without handlers of their own). Entries are
/// added at run time; only the kinds that have an entry are taken, so a trigger for down and up does not swallow
/// the drag of a scroll view above it.
/// </summary>
public sealed class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectiveHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventId { get; set; }
        public UiEvent<PointerEventData> Callback { get; } = new();
    }

    public List<Entry> Triggers { get; } = new();

    /// <summary>Adds an entry for <paramref name="type"/> calling <paramref name="listener"/>.</summary>
    public Entry Add(EventTriggerType type, Action<PointerEventData> listener)
    {
        var e = new Entry { EventId = type };
        e.Callback.AddListener(listener);
        Triggers.Add(e);
        return e;
    }

    bool ISelectiveHandler.Handles(Type handler)
    {
        // asked on every pointer event that passes over the object, so without a closure
        foreach (var t in Triggers)
            if (HandlerOf(t.EventId) == handler) return true;
        return false;
    }

    private static Type HandlerOf(EventTriggerType t) => t switch
    {
        EventTriggerType.PointerEnter => typeof(IPointerEnterHandler),
        EventTriggerType.PointerExit => typeof(IPointerExitHandler),
        EventTriggerType.PointerDown => typeof(IPointerDownHandler),
        EventTriggerType.PointerUp => typeof(IPointerUpHandler),
        EventTriggerType.PointerClick => typeof(IPointerClickHandler),
        EventTriggerType.BeginDrag => typeof(IBeginDragHandler),
        EventTriggerType.Drag => typeof(IDragHandler),
        EventTriggerType.EndDrag => typeof(IEndDragHandler),
        _ => typeof(IScrollHandler),
    };

    private void Fire(EventTriggerType type, PointerEventData e)
    {
        foreach (var t in Triggers.ToArray())
            if (t.EventId == type) t.Callback.Invoke(e);
    }

    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
    public void OnScroll(PointerEventData e) => Fire(EventTriggerType.Scroll, e);
}
