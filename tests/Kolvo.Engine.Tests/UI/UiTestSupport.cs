using System.Numerics;
using Kolvo.Engine.UI;

namespace Kolvo.Engine.Tests.UI;

internal static class UiHosts
{
    /// <summary>A headless host on a virtual screen; 10 frames a second.</summary>
    public static Host New(int width = 1280, int height = 720)
    {
        Log.Quiet = true;
        return new Host(new HostOptions { FrameTime = 0.1f, ScreenWidth = width, ScreenHeight = height });
    }

    /// <summary>A canvas that maps one unit to one pixel unless a reference resolution is given.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0, Vector2? reference = null, float match = 0)
    {
        if (reference is { } r) return UiBuild.Canvas(name, r, match, sortOrder);
        var go = new GameObject(name, null, new RectTransform());
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A rectangle given by its bottom-left corner and size in the parent's (screen-sized) space.</summary>
    public static RectTransform At(this RectTransform rt, float x, float y, float w, float h)
    {
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    public static Button ButtonAt(Transform parent, string name, float x, float y, float w, float h, List<string>? clicks = null)
    {
        var b = UiBuild.Button(name, parent, name, Color.White);
        ((RectTransform)b.Transform).At(x, y, w, h);
        if (clicks is not null) b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }
}

/// <summary>Counts the pointer events it gets, by kind.</summary>
internal sealed class PointerLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<string> Events = new();
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
}
