using System.Collections;
using System.Globalization;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform;
using QEV.UserData;

public enum BigLabelColor
{
    white = 0,
    blue = 1,
    red = 2,
    yellow = 3,
    green = 4,
}

/// <summary>One look of a big score label.</summary>
public sealed record BigLabelSprites
{
    public BigLabelColor color;
    public Sprite? spriteLeft;
    public Sprite? spriteRight;
    public Color textColor = Color.Black;
    public Color backColor = new(1, 1, 1, 0.3f);
}

/// <summary>The big preview beside one open row of the local player; a tap chooses the row.</summary>
public sealed class BigLabelItem : Behaviour
{
    private PanelBigLabels? panel;
    public RectTransform? rect;
    public Image? imageLabel;
    public Image? imageBack;
    public Text? textScore;
    public Text? textScoreTable;
    public bool isLeft;
    public KolvoPadRows row = KolvoPadRows.PAD_TOTAL;

    public PanelBigLabels? Panel { get => panel; set => panel = value; }

    protected override void Awake()
    {
        panel ??= GameObject.GetComponentInParent<PanelBigLabels>(true) ?? FindObjectOfType<PanelBigLabels>(true);
        rect ??= Transform as RectTransform;
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    public void Visible(bool visible)
    {
        if (GameObject.ActiveSelf != visible) GameObject.SetActive(visible);
    }

    public void UpdateLabel(BigLabelSprites style, int score)
    {
        if (textScore is not null)
        {
            textScore.Color = style.textColor;
            textScore.Value = score.ToString(CultureInfo.InvariantCulture);
        }
        if (textScoreTable is not null) textScoreTable.Value = score >= 1 ? score.ToString(CultureInfo.InvariantCulture) : "";
        if (imageBack is not null) imageBack.Color = score >= 1 ? style.backColor : new Color(1, 1, 1, 0);
        if (imageLabel is not null) imageLabel.Sprite = isLeft ? style.spriteLeft : style.spriteRight;
        Visible(true);
    }

    public void OnClick() => panel?.OnClickLabel(this);
}

/// <summary>
/// The column of big score labels beside the sheet: shown one frame after the local seat's dice settle, one label
/// beside each row that seat can still fill; hidden while dice roll, after the choice and in other seats' turns.
/// </summary>
public sealed class PanelBigLabels : Behaviour
{
    /// <summary>The running engine's panel, the first one awake that still exists.</summary>
    public static PanelBigLabels? instance
    {
        get => Engine.Current?.Services.Find<PanelBigLabels>() is { } panel && panel.IsAlive() ? panel : null;
        private set
        {
            if (value is null) RunningEngine.Services.Remove<PanelBigLabels>();
            else RunningEngine.Services.Set(value);
        }
    }

    public RectTransform? rect;
    public KolvoGame? kolvoGame;
    public IKolvoGUIController? gui;
    public KolvoScoreTable? scoreTable;
    public List<BigLabelSprites> sprites = new();
    public List<BigLabelItem> labels = new();
    private bool subscribedToTable;
    private bool rowsAssigned;

    protected override void Awake()
    {
        // A panel of an unloaded scene is no panel.
        if (!instance.IsAlive()) instance = this;
        rect ??= Transform as RectTransform;
        kolvoGame ??= FindObjectOfType<KolvoGame>();
        gui ??= FindObjectOfType<IKolvoGUIController>();
        scoreTable ??= FindObjectOfType<KolvoScoreTable>();
        if (kolvoGame is not null)
        {
            kolvoGame.AddGameSelectionEventListener(OnPlayerSelection);
            kolvoGame.AddPlayerActionListener(OnPlayerAction);
            kolvoGame.AddRollDiceListener(OnDiceRoll);
        }
        foreach (var label in labels)
        {
            if (label.textScoreTable is not { } t) continue;
            t.FontSize = scoreTable?.fontSize ?? 28;
            t.ResizeTextMaxSize = t.FontSize;
        }
        WatchTable();
    }

    // Rows come from the sheet's ordered list once it is built, whenever that is, so the first turn has them.
    private void WatchTable()
    {
        if (subscribedToTable || scoreTable is null) return;
        subscribedToTable = true;
        scoreTable.built += _ => AssignRows();
    }

    protected override void Start() => StartRoutine(StartSteps());

    private IEnumerator StartSteps()
    {
        HideAllLabels();
        Visible(ProgressManager.playerData.Settings.isBigLabels);
        yield return null;
        if (!rowsAssigned || scoreTable is { IsBuilt: true }) AssignRows();
    }

    public void AssignRows()
    {
        var rows = scoreTable?.ChoosableRows ?? Array.Empty<KolvoPadRows>();
        for (int i = 0; i < labels.Count; i++)
            if (labels[i].IsAlive()) labels[i].row = i < rows.Count ? rows[i] : KolvoPadRows.PAD_TOTAL;
        rowsAssigned = rows.Count > 0;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Visible(bool visible)
    {
        foreach (var label in labels)
        {
            if (!label.IsAlive()) continue;
            if (label.imageLabel is { } img) img.GameObject.SetActive(visible);
            if (label.GetComponent<ApearOnStart>() is { } appear) appear.Enabled = visible;
        }
    }

    public void OnPlayerSelection(KolvoGame game, int playerIndex, bool localPlayer)
    {
        if (localPlayer) StartRoutine(ShowLabelsDelay(playerIndex));
        else HideAllLabels();
    }

    private IEnumerator ShowLabelsDelay(int playerIndex)
    {
        yield return null;
        ShowLabels(playerIndex);
    }

    public void OnPlayerAction(KolvoGame game, KolvoPadRows row, bool isLocalPlayer)
    {
        if (isLocalPlayer) HideAllLabels();
    }

    public void OnDiceRoll(KolvoGame game, DiceValue[] dice) => HideAllLabels();

    public void HideAllLabels()
    {
        foreach (var label in labels)
            if (label.IsAlive()) label.Visible(false);
    }

    public void ShowLabels(int playerIndex)
    {
        if (scoreTable is null || playerIndex < 0 || playerIndex >= scoreTable.scoreColumns.Length) return;
        if (!rowsAssigned) AssignRows();
        var column = scoreTable.scoreColumns[playerIndex];
        if (!column.IsAlive()) return;
        if (column.GetScoreRow(KolvoPadRows.PAD_ONES)?.rect is { } ones && rect is not null)
        {
            rect.SetSizeWithCurrentAnchors(0, ones.Width);
            rect.Position = new Vector3(ones.Position.X, rect.Position.Y, 0);
        }
        foreach (var label in labels)
        {
            if (!label.IsAlive()) continue;
            var cell = column.GetScoreRow(label.row);
            if (cell is null || cell.locked)
            {
                label.Visible(false);
                continue;
            }
            if (label.rect is { } lr && cell.rect is { } cr)
            {
                lr.SetSizeWithCurrentAnchors(1, cr.Height);
                lr.Position = new Vector3(lr.Position.X, cr.Position.Y, 0);
            }
            int styleIndex = cell.virtualScore <= 0 ? 0 : playerIndex + 1;
            if (styleIndex >= sprites.Count) styleIndex = sprites.Count - 1;
            if (styleIndex < 0) continue;
            label.UpdateLabel(sprites[styleIndex], cell.virtualScore);
        }
    }

    /// <summary>Chooses the label's row at once, a row worth nothing too: the big label is its own confirmation.</summary>
    public void OnClickLabel(BigLabelItem? label)
    {
        if (label is null) return;
        scoreTable?.ChooseRow(label.row);
    }
}

/// <summary>Builds big labels and their tag pictures the way the game screen authors them.</summary>
public static class BigLabelBuild
{
    // per engine: engines on other threads must not share one dictionary
    private sealed class Tags : Dictionary<(Color, bool), Sprite>;

    /// <summary>
    /// One label under <paramref name="panel"/>: an invisible button over the player's cell with the back tint and
    /// the number on the sheet, and the tag with the big number <paramref name="offset"/> units beyond the cell.
    /// </summary>
    public static BigLabelItem CreateLabel(RectTransform panel, float offset, float tagWidth, bool isLeft)
    {
        var rt = UiBuild.Rect("BigLabel", panel);
        rt.Set(new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, Vector2.Zero, new Vector2(0, 30));
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        var button = rt.GameObject.AddComponent<Button>();
        button.Transition = Transition.None;
        button.TargetGraphic = hit;

        var back = UiBuild.Image("Back", rt, new Color(1, 1, 1, 0));
        back.RectTransform.Stretch();
        back.RaycastTarget = false;
        var onSheet = UiBuild.Text("ScoreTable", rt, "", 28, TextAnchor.MiddleCenter, Color.Black);
        onSheet.RectTransform.Stretch();
        onSheet.ResizeTextForBestFit = true;
        onSheet.FontStyle = FontStyle.Bold;
        onSheet.RaycastTarget = false;

        var tag = UiBuild.Image("Label", rt, Color.White);
        var tagRt = tag.RectTransform;
        if (isLeft) tagRt.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0.5f), new Vector2(-offset, 0), new Vector2(tagWidth, 4));
        else tagRt.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(offset, 0), new Vector2(tagWidth, 4));
        var big = UiBuild.Text("Score", tagRt, "", 26, TextAnchor.MiddleCenter, Color.Black);
        big.RectTransform.Stretch(isLeft ? 4 : 14, 0, isLeft ? 14 : 4, 0);
        big.ResizeTextForBestFit = true;
        big.ResizeTextMinSize = 8;
        big.ResizeTextMaxSize = 26;
        big.FontStyle = FontStyle.Bold;
        big.RaycastTarget = false;

        var item = rt.GameObject.AddComponent<BigLabelItem>();
        item.rect = rt;
        item.imageBack = back;
        item.textScoreTable = onSheet;
        item.imageLabel = tag;
        item.textScore = big;
        item.isLeft = isLeft;
        return item;
    }

    /// <summary>A rounded tag in one colour whose point faces the sheet.</summary>
    public static Sprite TagSprite(Color colour, bool pointsRight)
    {
        var tags = RunningEngine.Services.GetOrCreate<Tags>();
        if (tags.TryGetValue((colour, pointsRight), out var cached)) return cached;
        const int w = 48, h = 32, point = 12;
        var tex = new Texture2D(w, h) { Name = "BigLabelTag" };
        var fill = Color32.From(colour);
        var clear = new Color32(0, 0, 0, 0);
        for (int y = 0; y < h; y++)
        {
            float fromMiddle = MathF.Abs(y + 0.5f - h / 2f) / (h / 2f);
            for (int x = 0; x < w; x++)
            {
                // x measured from the pointed end
                int px = pointsRight ? w - 1 - x : x;
                bool inside = px >= point ? InsideRounded(px - point, y, w - point, h, 6) : px >= fromMiddle * point;
                tex.SetPixel32(x, y, inside ? fill : clear);
            }
        }
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f);
        sprite.Name = "BigLabelTag";
        tags[(colour, pointsRight)] = sprite;
        return sprite;
    }

    private static bool InsideRounded(int x, int y, int w, int h, int r)
    {
        // only the far corners are rounded; the near side joins the point
        float cx = Math.Max(x - (w - 1 - r), 0);
        float cy = Math.Max(Math.Max(r - y, y - (h - 1 - r)), 0);
        return cx == 0 || cy == 0 || cx * cx + cy * cy <= r * r;
    }
}
