using System.Collections;
using System.Globalization;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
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
    public static PanelBigLabels? instance;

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
        instance ??= this;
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
