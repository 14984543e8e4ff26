using System.Globalization;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// Paints the score sheet's background at its exact on-screen pixel size: a nine-patch of <see cref="source"/>,
/// vertical lines between the label column and the four player columns, horizontal lines of varying thickness and
/// a header strip above each player column in that player's colour. Painting records the grid (row rectangles in
/// canvas units, column spans) for the sheet to place its texts, highlights and buttons on.
/// </summary>
public sealed class ScoreTableBackground : Behaviour
{
    public Image? image;
    public Texture2D? source;
    public Vector2 patchX;
    public Vector2 patchY;
    public float scorePercent = 0.1f;
    public float uiScale = 1f;
    public int rowMargin = 8;
    public int rows = 21;
    public Color borderColorVertical = new(0.5f, 0.5f, 0.5f, 1);
    public Color borderColorHorizontal = new(0.5f, 0.5f, 0.5f, 1);
    public Color borderColorHorizontalX2 = new(0.5f, 0.5f, 0.5f, 1);
    public Color borderColorHorizontalX3 = new(0.5f, 0.5f, 0.5f, 1);
    private readonly List<Rect> cellRects = new();
    private readonly List<Vector2> cellStartAndEnd = new();
    private int width;
    private int height;
    public int[] thickness = { 1, 1, 1, 1, 1, 1, 2, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 2, 1 };
    public Color[] playerColors = SheetColors.Seats.ToArray();
    public float topBottomScale = 2f;
    /// <summary>
    /// Before painting, fit the sheet to whole pixels and take off its height the pixels that make no whole row, so
    /// the paper is drawn pixel for pixel and the grid reaches down to the bottom margin instead of leaving a strip
    /// of paper under the last row.
    /// </summary>
    public bool fitToRows;
    private Vector2 trimmed; // canvas units the last fit took off the size
    private Vector2 shifted; // and moved the sheet by

    /// <summary>The sheet was given a new place and size: the last fit's trim belongs to the old one.</summary>
    public void PlacedAnew() => trimmed = shifted = Vector2.Zero;

    /// <summary>The painted texture; replaced at every painting.</summary>
    public Texture2D? Texture { get; private set; }

    public int Width => width;
    public int Height => height;

    protected override void Start() => TakeImageAndScale();

    // Also run before the first painting, so a sheet built before this component started sees the same scale.
    private void TakeImageAndScale()
    {
        image ??= GetComponent<Image>();
        if (Screen.Width > 2000 || Screen.Height > 2000) uiScale = 2f;
    }

    /// <summary>Rounds to the nearest integer, halves to even.</summary>
    public static int Round(double v) => (int)Math.Round(v, MidpointRounding.ToEven);

    /// <summary>Left (or right) pixel edge of vertical line <paramref name="index"/>; 0 and 5 are the sheet's edges.</summary>
    public int GetVerticalLine(int index, bool leftSide)
    {
        if (index <= 0) return 0;
        if (index >= 5) return width;
        // The products are taken in single precision, as authored values are floats: 0.1 x 1005 is then 100.5.
        int c = Round(scorePercent * width);
        int e = Round(uiScale);
        int left = width - (5 - index) * (e + c);
        return leftSide ? left : left + e;
    }

    public int GetHorizontalLine(int index, bool top) => GetHorizontalLine(index, top, out _);

    /// <summary>Top (or bottom) pixel edge of horizontal line <paramref name="index"/>, 0 = below the lowest row.</summary>
    public int GetHorizontalLine(int index, bool top, out int thick)
    {
        int rowCount = Math.Max(1, rows);
        int f = (height - Round(uiScale) - Round(uiScale * topBottomScale * rowMargin)) / rowCount;
        int o = (height - rowCount * f) / 2;
        int len = thickness.Length;
        thick = len == 0 ? 1 : thickness[Math.Clamp(len - 1 - index, 0, len - 1)];
        int l = Round(uiScale * thick) + 1;
        int t = index * f + o + l / 2;
        return top ? t : t - l;
    }

    /// <summary>Row rectangle <paramref name="index"/> (0 = lowest row) in canvas units.</summary>
    public Rect GetCellRect(int index) => cellRects[index];

    /// <summary>Horizontal span of grid column <paramref name="index"/> (0 = labels) in canvas units.</summary>
    public Vector2 GetCellStartEnd(int index) => cellStartAndEnd[index] / GetScaleFactor();

    public int CellRectCount => cellRects.Count;

    public float GetScaleFactor()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        var s = canvas is null ? 1f : canvas.ScaleFactor;
        return s > 0 ? s : 1f;
    }

    /// <summary>Paints the texture at the rectangle's present pixel size and records the grid.</summary>
    public void UpdateSprite()
    {
        TakeImageAndScale();
        var rt = (RectTransform)Transform;
        if (fitToRows) FitToRows(rt);
        var corners = rt.GetWorldCorners();
        Log.Info("ScoreTableBackground corners " + V(corners[0]) + " " + V(corners[1]) + " " + V(corners[2]) + " " + V(corners[3]));
        width = Round(Math.Abs(Math.Max(corners[1].X - corners[0].X, corners[2].X - corners[0].X)));
        height = Round(Math.Abs(Math.Max(corners[1].Y - corners[0].Y, corners[2].Y - corners[0].Y)));
        // A texture needs at least one pixel; a collapsed sheet still gets its (empty) geometry.
        var tex = new Texture2D(Math.Max(1, width), Math.Max(1, height)) { Name = "ScoreTableBackground", FilterMode = FilterMode.Point };
        var painter = new TexturePainter(tex);
        if (source is not null)
            painter.DrawPatch9Texture(source, new Rect(0, 0, source.Width, source.Height), new Rect(0, 0, width, height), patchX, patchY, true, true);
        else
            tex.Fill(Color32.From(Color.White));

        cellRects.Clear();
        cellStartAndEnd.Clear();
        int headerBottom = GetHorizontalLine(rows, true);
        for (int index = 0; index <= 4; index++)
        {
            painter.currentColor = borderColorVertical;
            if (index >= 1)
            {
                int l = GetVerticalLine(index, true), r = GetVerticalLine(index, false);
                painter.FillRect(new Vector2(l, 0), new Vector2(r, height));
                painter.currentColor = playerColors[index - 1];
                painter.FillRectPreserveAlpha(new Vector2(r, headerBottom), new Vector2(GetVerticalLine(index + 1, true), height));
            }
            cellStartAndEnd.Add(new Vector2(index == 0 ? 0 : GetVerticalLine(index, false), GetVerticalLine(index + 1, true)));
        }

        float s = GetScaleFactor();
        for (int j = 0; j <= rows; j++)
        {
            int top = GetHorizontalLine(j, true, out int thick);
            int bottom = GetHorizontalLine(j, false);
            painter.currentColor = thick == 3 ? borderColorHorizontalX3 : thick == 2 ? borderColorHorizontalX2 : borderColorHorizontal;
            painter.FillRect(new Vector2(0, bottom), new Vector2(width, top));
            int nextBottom = GetHorizontalLine(j + 1, false);
            cellRects.Add(new Rect(0, top / s, width / s, (nextBottom - top) / s));
        }

        painter.Apply();
        Texture = tex;
        var sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), Vector2.Zero, 1f);
        sprite.Name = "ScoreTableBackground";
        TakeImageAndScale();
        if (image is not null) image.Sprite = sprite;
    }

    private void FitToRows(RectTransform rt)
    {
        // Back to the place and size the sheet was given, so fitting again after a resize does not shrink it further.
        rt.SizeDelta += trimmed;
        rt.AnchoredPosition -= shifted;
        trimmed = shifted = Vector2.Zero;
        var corners = rt.GetWorldCorners();
        double w = Math.Abs(Math.Max(corners[1].X - corners[0].X, corners[2].X - corners[0].X));
        double h = Math.Abs(Math.Max(corners[1].Y - corners[0].Y, corners[2].Y - corners[0].Y));
        if (w <= 0 || h <= 0) return;
        int spare = Math.Max(0, (Round(h) - Round(uiScale) - Round(uiScale * topBottomScale * rowMargin)) % Math.Max(1, rows));
        double unitsX = rt.Width / w, unitsY = rt.Height / h;
        trimmed = new Vector2((float)((w - Round(w)) * unitsX), (float)((h - (Round(h) - spare)) * unitsY));
        rt.SizeDelta -= trimmed;
        // Shrinking about the pivot may leave the corner between pixels; the point-filtered paper would then show
        // one rim row twice and lose another.
        var corner = rt.GetWorldCorners()[0];
        shifted = new Vector2((float)((Math.Round(corner.X) - corner.X) * unitsX), (float)((Math.Round(corner.Y) - corner.Y) * unitsY));
        rt.AnchoredPosition += shifted;
    }

    private static string V(Vector3 v) =>
        "(" + v.X.ToString(CultureInfo.InvariantCulture) + ", " + v.Y.ToString(CultureInfo.InvariantCulture) + ", " + v.Z.ToString(CultureInfo.InvariantCulture) + ")";
}

/// <summary>The one-pixel black frame around the cell filled last, drawn into its own texture.</summary>
public sealed class HighlightSquare : Behaviour
{
    private Texture2D? tex;
    private Sprite? sprite;
    private Image? image;
    private RectTransform? rectTransform;

    /// <summary>How often the frame's texture was made; the same size reuses it.</summary>
    public int Rebuilds { get; private set; }

    public Texture2D? Texture => tex;

    protected override void Awake() => Prepare();

    private void Prepare()
    {
        if (rectTransform is not null) return;
        image = GetComponent<Image>() ?? GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        rectTransform = (RectTransform)Transform;
        rectTransform.Pivot = Vector2.Zero;
    }

    public void SetSquare(Vector2 position, Rect rect, int width)
    {
        Prepare();
        int h = ScoreTableBackground.Round(rect.Height);
        if (tex is null || tex.Width != width || tex.Height != h) RebuildTextureAndSprite(width, h);
        rectTransform!.AnchoredPosition = new Vector2(position.X, rect.Y);
        rectTransform.SizeDelta = new Vector2(width, h);
    }

    public void RebuildTextureAndSprite(int width, int height)
    {
        Prepare();
        Rebuilds++;
        tex = new Texture2D(Math.Max(1, width), Math.Max(1, height)) { Name = "HighlightSquare" };
        var ring = new Color32(0, 0, 0, 255);
        var inside = new Color32(0, 0, 0, 0);
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                tex.SetPixel32(x, y, x == 0 || y == 0 || x == tex.Width - 1 || y == tex.Height - 1 ? ring : inside);
        tex.Apply();
        sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), Vector2.Zero, 100f);
        sprite.Name = "highlightSpriteName";
        image!.Sprite = sprite;
    }
}
