using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// Places the set-up screen's parts for a wide or a tall window: each part has a box for either shape, measured
/// from the top centre of its parent. A window that changes shape is laid out again.
/// </summary>
public sealed class SetupGameLayout : Behaviour
{
    /// <summary>x from the parent's centre line, y down from its top edge, width and height.</summary>
    public readonly record struct Box(float X, float Y, float W, float H);

    private readonly List<(RectTransform Rect, Box Wide, Box Tall)> parts = new();
    private bool? wide;

    public bool IsWide => wide ?? true;

    public void Add(RectTransform rect, Box wideBox, Box tallBox) => parts.Add((rect, wideBox, tallBox));

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    /// <summary>
    /// With widths set, the rectangle scales down uniformly, still filling its parent, when the parent is narrower
    /// than the wide or the tall layout (a square or 4:3 window, a very tall one).
    /// </summary>
    public float fitWideWidth, fitTallWidth;

    /// <summary>Room kept above a scaled-down rectangle, for what sits in the parent's top corners.</summary>
    public float fitTopInset;

    public void Apply()
    {
        Fit();
        var size = ((RectTransform)Transform).RectSize;
        var nowWide = size.X >= size.Y;
        if (nowWide == wide) return;
        wide = nowWide;
        foreach (var (rect, w, t) in parts)
        {
            if (!rect.IsAlive()) continue;
            var b = nowWide ? w : t;
            rect.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(b.X, -b.Y), new Vector2(b.W, b.H));
        }
    }

    private Vector2 fittedTo;

    private void Fit()
    {
        if (fitWideWidth <= 0 || Transform is not RectTransform rect || rect.Parent is not RectTransform parent) return;
        var room = parent.RectSize;
        if (room == fittedTo || room.X <= 0 || room.Y <= 0) return;
        fittedTo = room;
        var need = room.X >= room.Y ? fitWideWidth : fitTallWidth;
        var s = need > 0 ? MathF.Min(1, room.X / need) : 1;
        rect.LocalScale = new Vector3(s, s, 1);
        // scaled about its centre, the rectangle covers the parent's height below the inset
        var inset = s < 1 ? fitTopInset : 0;
        var grow = (room.Y - inset) / s - room.Y;
        rect.OffsetMin = new Vector2(rect.OffsetMin.X, (-inset - grow) / 2);
        rect.OffsetMax = new Vector2(rect.OffsetMax.X, (-inset + grow) / 2);
        if (s < 1) rect.SetSizeWithCurrentAnchors(0, room.X / s);
    }
}
