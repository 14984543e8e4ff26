/*
 * Creates UI objects in code, wires their components together and returns the main component, or
 * the rectangle transform for a bare rectangle. Image and Text build on the short Rect overload,
 * while the button, input field, dropdown and scroll view start from an Image background and hang
 * child rectangles or labels under it. The widget methods take no position or size, so the caller
 * places the result through its rectangle transform. No state is kept between calls.
 */
using System.Numerics;

namespace Kolvo.Engine.UI;

/// <summary>Shortcuts for scene builders: objects with rectangle transforms and ready-wired widgets.</summary>
public static class UiBuild
{
    /// <summary>A new object with a rectangle transform under <paramref name="parent"/>.</summary>
    public static RectTransform Rect(string name, Transform? parent) => (RectTransform)new GameObject(name, parent, new RectTransform()).Transform;

    /// <summary>A rectangle placed by anchors, pivot, anchored position and size.</summary>
    public static RectTransform Rect(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = Rect(name, parent);
        // Set takes the pivot before the position, unlike this method's own parameters; both are
        // Vector2, so swapping them would still compile. A missing pivot becomes (0.5, 0.5), the
        // centre.
        rt.Set(anchorMin, anchorMax, pivot ?? new Vector2(0.5f), position, size);
        return rt;
    }

    /// <summary>A screen canvas that scales with the screen from a reference resolution.</summary>
    public static Canvas Canvas(string name, Vector2 referenceResolution, float matchWidthOrHeight = 0.5f, int sortOrder = 0)
    {
        var go = new GameObject(name, null, new RectTransform());
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = referenceResolution;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public static Image Image(string name, Transform parent, Color color, Sprite? sprite = null)
    {
        var img = Rect(name, parent).GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        // Comparing with true covers a null sprite too: it counts as having no border, and Type
        // keeps its default.
        if (sprite?.HasBorder == true) img.Type = ImageType.Sliced;
        return img;
    }

    public static Text Text(string name, Transform parent, string value, int fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = Rect(name, parent).GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        // Without a colour the label is black, replacing the dark grey that the Text constructor
        // sets.
        t.Color = color ?? Color.Black;
        return t;
    }

    /// <summary>Lets a label shrink down to <paramref name="minSize"/> so that a long text fits its rectangle whole.</summary>
    public static Text ShrinkToFit(Text text, int minSize, int maxSize)
    {
        // Best fit searches whole sizes by halving: with 10 to 40 it tries 25 first, then 33 if
        // that fits or 17 if not. When no size fits, the smaller limit is used and overflowing
        // lines may be cut. FontSize then no longer decides the drawn size, but preferred width
        // and height still use it.
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = minSize;
        text.ResizeTextMaxSize = maxSize;
        return text;
    }

    /// <summary>A button with a background image and a centred label filling it.</summary>
    public static Button Button(string name, Transform parent, string label, Color color, Sprite? sprite = null, int fontSize = 24, Color? labelColor = null)
    {
        var img = Image(name, parent, color, sprite);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var t = Text("Text", img.Transform, label, fontSize, TextAnchor.MiddleCenter, labelColor ?? Color.Black);
        t.RectTransform.Stretch(6, 2, 6, 2);
        // Keeps the label out of pointer hits, so that they land on the background image, which
        // shares its object with the button.
        t.RaycastTarget = false;
        return b;
    }

    /// <summary>A single-line input field with a placeholder and a clipped text area.</summary>
    public static InputField InputField(string name, Transform parent, string placeholder, int fontSize = 24, Sprite? sprite = null)
    {
        var bg = Image(name, parent, Color.White, sprite);
        var field = bg.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        var area = Rect("Text Area", bg.Transform);
        area.Stretch(10, 4, 10, 4);
        area.GameObject.AddComponent<RectMask>();
        var ph = Text("Placeholder", area, placeholder, fontSize, TextAnchor.MiddleLeft, new Color(0.5f, 0.5f, 0.5f));
        ph.RectTransform.Stretch();
        // Without wrapping, a long line runs on past the area's edge, where the mask on the parent
        // cuts it, instead of breaking into a second line.
        ph.HorizontalOverflow = HorizontalWrapMode.Overflow;
        ph.RaycastTarget = false;
        var t = Text("Text", area, "", fontSize, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.1f));
        t.RectTransform.Stretch();
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.RaycastTarget = false;
        field.TextComponent = t;
        field.Placeholder = ph;
        return field;
    }

    /// <summary>A dropdown with a caption and an arrow.</summary>
    public static Dropdown Dropdown(string name, Transform parent, IEnumerable<string> options, int fontSize = 24, Sprite? sprite = null)
    {
        var bg = Image(name, parent, Color.White, sprite);
        var d = bg.GameObject.AddComponent<Dropdown>();
        d.TargetGraphic = bg;
        var caption = Text("Label", bg.Transform, "", fontSize, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.1f));
        caption.RectTransform.Stretch(12, 2, 40, 2);
        caption.RaycastTarget = false;
        var arrow = Text("Arrow", bg.Transform, "▼", fontSize, TextAnchor.MiddleCenter, new Color(0.25f, 0.25f, 0.25f));
        // Anchored to the full height of the right edge, the arrow covers the strip from 6 to 36
        // units inside it. The caption's inset of 40 leaves 4 units between them, so change these
        // numbers together.
        arrow.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(30, 0));
        arrow.RaycastTarget = false;
        d.CaptionText = caption;
        d.ItemFontSize = fontSize;
        d.AddOptions(options);
        return d;
    }

    /// <summary>A scroll view: a clipping viewport filling it and a content rectangle anchored to the viewport's top.</summary>
    public static ScrollRect ScrollView(string name, Transform parent, Color background, bool vertical = true, bool horizontal = false)
    {
        var bg = Image(name, parent, background);
        var scroll = bg.GameObject.AddComponent<ScrollRect>();
        var viewport = Rect("Viewport", bg.Transform);
        viewport.Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        var content = Rect("Content", viewport);
        // Spans the viewport's width and hangs from its top; the top-left pivot makes a greater
        // height extend downwards. The 300 is only a starting height that nothing here adapts to
        // the children, so the caller must size the content. In a viewport 500 high it would stay
        // at the top with nothing to scroll.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(0, 300));
        scroll.Viewport = viewport;
        scroll.Content = content;
        // Both axes are on by default in ScrollRect, so each is set explicitly. With just one on,
        // either wheel axis can move the content.
        scroll.Vertical = vertical;
        scroll.Horizontal = horizontal;
        return scroll;
    }
}
