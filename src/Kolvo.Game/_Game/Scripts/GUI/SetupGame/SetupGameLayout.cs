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

    public void Apply()
    {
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
}
