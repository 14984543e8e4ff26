/*
 * Lays the sheet out as row containers of five texts each, then attaches score cells to the player
 * texts, so one object is both grid text and score store. Initialize must run before play: it
 * updates the background first, because positions are read from its rectangles, then builds rows,
 * labels, highlights, buttons and player columns. In a turn, ComputeVirtualScores writes previews
 * into the open cells and SetScore commits one of them and refreshes sum, bonus and total, while
 * the match listeners switch buttons and highlights. Rows are addressed by enum value in some
 * places and by display position in others; the two must not be mixed.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Localization;

/// <summary>
/// The score sheet of the game screen: a label column and four player columns over the rows of a five- or
/// six-dice sheet. Builds its grid once per scene, previews the dice on the table for the seat that is choosing,
/// commits a chosen row with sum, bonus (or its trend) and total, and frames the cell filled last. The committed
/// scores live in its cells; the match driver reads them back through <see cref="GetScore"/> and its kin.
/// </summary>
public sealed class KolvoScoreTable : Behaviour
{
    public KolvoGame? kolvoGame;
    public ScoreColumn[] scoreColumns = Array.Empty<ScoreColumn>();
    public Template? rowButton;
    public Dictionary<KolvoPadRows, ActionButton>? buttons;
    public Color virtualColor = new(0.5f, 0.5f, 0.5f, 1);
    public Color bonusColor = new(0.5f, 0.5f, 0.5f, 1);
    public Color normalColor = new(0, 0, 0, 1);
    public int fontSize = 28;
    public Font? boldFont;
    public Font? normalFont;
    public ScoreTableBackground? background;
    public Template? textTemplate;
    public Template? rowHighlightTemplate;
    public Template? columnHighlightTemplate;
    private ImageHighlight[] columnHighlight = Array.Empty<ImageHighlight>();
    private ImageHighlight[] rowHighlights = Array.Empty<ImageHighlight>();
    private RectTransform[] rows = Array.Empty<RectTransform>();
    /// <summary>
    /// Indexed by column, then display position: column 0 holds the labels and player k sits in
    /// column k + 1. With zero rows before the first build, GetCellText answers null for any
    /// position.
    /// </summary>
    private GameObject[,] cells = new GameObject[5, 0];
    public Sprite?[] particleSprites = Array.Empty<Sprite?>();
    private AudioManager? audioManager;
    private HighlightSquare? highlightSquare;
    /// <summary>
    /// Display position and grid column of the framed cell, remembered so that Relayout can put the
    /// frame back after a resize; (-1, -1) means no cell is framed.
    /// </summary>
    private (int Row, int Column) framed = (-1, -1);
    /// <summary>
    /// Per grid column, X is the left inset and Y the right one. See PlaceRow for how both shorten
    /// the text.
    /// </summary>
    public Vector2[] padding = { new(5, 0), new(0, 5), new(0, 5), new(0, 5), new(0, 5) };
    public float maxParticleRate = 45f;

    // The rows with a button, in display order; a dictionary keeps no order of its own.
    private readonly List<KolvoPadRows> choosableRows = new();
    /// <summary>
    /// Maps display position to row. Its length must match the rowCount given to RebuildTable,
    /// since the loops over it index rows, cells and rowHighlights with the same position.
    /// </summary>
    private IReadOnlyList<KolvoPadRows> rowList = Array.Empty<KolvoPadRows>();
    private bool subscribed;
    private ILocalization? localization;

    /// <summary>
    /// Ordered by the numeric value of KolvoPadRows, not by display position: FillLabelColumn looks
    /// a label up with (int)row. A new enum value needs its key at the matching index.
    /// </summary>
    public static readonly string[] RowTermKeys =
    {
        LocTermKeys.KolvoGame_ScoreTable_Ones, LocTermKeys.KolvoGame_ScoreTable_Twos, LocTermKeys.KolvoGame_ScoreTable_Threes,
        LocTermKeys.KolvoGame_ScoreTable_Fours, LocTermKeys.KolvoGame_ScoreTable_Fives, LocTermKeys.KolvoGame_ScoreTable_Sixes,
        LocTermKeys.KolvoGame_ScoreTable_Sum, LocTermKeys.KolvoGame_ScoreTable_Bonus, LocTermKeys.KolvoGame_ScoreTable_1Pair,
        LocTermKeys.KolvoGame_ScoreTable_2Pair, LocTermKeys.KolvoGame_ScoreTable_3Pair, LocTermKeys.KolvoGame_ScoreTable_3OfAKind,
        LocTermKeys.KolvoGame_ScoreTable_4OfAKind, LocTermKeys.KolvoGame_ScoreTable_2x3OfAKind, LocTermKeys.KolvoGame_ScoreTable_SmallStraight,
        LocTermKeys.KolvoGame_ScoreTable_LargeStraight, LocTermKeys.KolvoGame_ScoreTable_Royal, LocTermKeys.KolvoGame_ScoreTable_FullHouse,
        LocTermKeys.KolvoGame_ScoreTable_Chance, LocTermKeys.KolvoGame_ScoreTable_Kolvo, LocTermKeys.KolvoGame_ScoreTable_Total,
    };

    /// <summary>
    /// One entry more than the sheet has rows: 19 here for 18 rows, 22 below for 21. A change to
    /// either row count in Initialize needs a matching change here.
    /// </summary>
    public static readonly int[] Thickness5Dice = { 1, 1, 1, 1, 1, 1, 3, 2, 1, 1, 1, 1, 1, 1, 1, 1, 1, 2, 1 };
    public static readonly int[] Thickness6Dice = { 1, 1, 1, 1, 1, 1, 3, 2, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 2, 1 };

    /// <summary>Raised with the row a local player chose on the sheet or on a big label.</summary>
    public event Action<KolvoPadRows>? rowChosen;

    /// <summary>Raised at the end of every building of the sheet and every laying out again (<see cref="Relayout"/>).</summary>
    public event Action<KolvoScoreTable>? built;

    /// <summary>The rows that have a button, in display order.</summary>
    public IReadOnlyList<KolvoPadRows> ChoosableRows => choosableRows;

    /// <summary>The rows of the sheet, in display order from the top.</summary>
    public IReadOnlyList<KolvoPadRows> DisplayRows => rowList;

    /// <summary>
    /// Turns true as soon as Initialize assigns the row list, which is shortly before the grid for
    /// it exists.
    /// </summary>
    public bool IsBuilt => rowList.Count > 0;

    public IReadOnlyList<ImageHighlight> RowHighlights => rowHighlights;
    public IReadOnlyList<ImageHighlight> ColumnHighlights => columnHighlight;
    public HighlightSquare? Frame => highlightSquare;

    /// <summary>The grid text of column <paramref name="column"/> (0 = labels) at display position <paramref name="position"/>.</summary>
    public Text? GetCellText(int column, int position) =>
        position >= 0 && position < cells.GetLength(1) ? cells[column, position]?.GetComponent<Text>() : null;

    protected override void Awake() => CreationSteps();

    /// <summary>
    /// Runs from both Awake and Initialize, so the sheet can be built whichever comes first. An
    /// existing button dictionary is kept.
    /// </summary>
    private void CreationSteps()
    {
        audioManager = FindObjectOfType<AudioManager>();
        Log.Info("KolvoScoreTable.awake");
        buttons ??= new Dictionary<KolvoPadRows, ActionButton>();
    }

    protected override void Start() => Subscribe();

    // the settings screen over the match may change the language
    protected override void OnEnable()
    {
        // The instance is kept in a field so that OnDisable detaches from the same object this
        // attached to. Relabel then runs at once, to catch a language change made while the sheet
        // was disabled.
        localization ??= LocalizationManager.Current;
        localization.LanguageChanged += Relabel;
        Relabel();
    }

    protected override void OnDisable()
    {
        if (localization is not null) localization.LanguageChanged -= Relabel;
    }

    private void Relabel()
    {
        // Before the first build there are no label cells to fill, and Initialize writes the
        // labels itself.
        if (IsBuilt) FillLabelColumn(kolvoGame?.isFiveDiceGame ?? false);
    }

    /// <summary>Listens to the match's events; once, and only when there is a match.</summary>
    public void Subscribe()
    {
        // The flag is set after a match has been found, so a call made too early leaves it false
        // and a later call can still attach. Once set, it keeps each listener from being added
        // twice.
        if (subscribed) return;
        kolvoGame ??= FindObjectOfType<KolvoGame>();
        if (kolvoGame is null) return;
        subscribed = true;
        kolvoGame.AddGameSelectionEventListener(OnPlayerSelection);
        kolvoGame.AddPlayerActionListener(OnPlayerAction);
        kolvoGame.AddRollDiceListener(OnDiceRoll);
        kolvoGame.AddGameStateListener(OnGameState);
    }

    // ---- building ----

    public void Initialize()
    {
        CreationSteps();
        kolvoGame ??= FindObjectOfType<KolvoGame>();
        background ??= GetComponent<ScoreTableBackground>();
        boldFont ??= Font.DefaultBold;
        normalFont ??= Font.Default;
        bool fiveDice = kolvoGame?.isFiveDiceGame ?? false;
        // Must equal the length of the row list chosen below for the same kind of game.
        int rowCount = fiveDice ? 18 : 21;
        if (background is not null)
        {
            background.rows = rowCount;
            // A copy is handed over, so a change made through the background's array cannot reach
            // the shared static table.
            background.thickness = (int[])(fiveDice ? Thickness5Dice : Thickness6Dice).Clone();
            background.UpdateSprite();
        }
        Log.Info("KolvoScoreTable.Initialize()");

        rowList = fiveDice ? KolvoGame.ROW_5_DICE_GAME : KolvoGame.ROW_6_DICE_GAME;
        RebuildTable(rowCount);
        FillLabelColumn(fiveDice);

        // The old columns' cells sat on texts that RebuildTable has just dropped; what is left to
        // remove here is the holder objects. They must go before AddScoreColumns replaces the
        // array, which is the reference used to find them.
        foreach (var column in scoreColumns)
            if (column.IsAlive()) DestroyImmediate(column.GameObject);

        // The texts lie over the row buttons and would otherwise catch the pointer meant for them.
        // Inactive texts are included.
        foreach (var t in GameObject.GetComponentsInChildren<Text>(true)) t.RaycastTarget = false;

        AddRowHighlightsAndButtons();
        AddScoreColumns();

        // Moves the column highlights ahead of the rows among the sheet's children, and each row
        // highlight ahead of the button and texts in its own container, so that the backgrounds
        // come before the content.
        foreach (var h in columnHighlight) h.Transform.SetAsFirstSibling();
        foreach (var h in rowHighlights) h.Transform.SetAsFirstSibling();
        built?.Invoke(this);
    }

    /// <summary>The translated row labels, the sum's bonus threshold after its label; sum and total in bold.</summary>
    private void FillLabelColumn(bool fiveDice)
    {
        var labels = SetupTexts();
        for (int p = 0; p < rowList.Count; p++)
        {
            var row = rowList[p];
            var label = cells[0, p].GetComponent<Text>()!;
            var value = labels[(int)row];
            // Label text alone; the bonus itself is worked out by KolvoGame. The figures equal 3 x
            // (1+2+3+4+5+6) = 63 and 4 x 21 = 84, and must be kept in step with that rule by hand.
            if (row == KolvoPadRows.PAD_SUM) value += fiveDice ? "  (63)" : "  (84)";
            SetTextNow(cells[0, p], value);
            label.Font = (row is KolvoPadRows.PAD_SUM or KolvoPadRows.PAD_TOTAL ? boldFont : normalFont)!;
            label.Alignment = TextAnchor.MiddleLeft;
        }
    }

    /// <summary>A highlight in every row; a button with touch feedback in every row a player can choose.</summary>
    private void AddRowHighlightsAndButtons()
    {
        buttons!.Clear();
        choosableRows.Clear();
        for (int p = 0; p < rowList.Count; p++)
        {
            var row = rowList[p];
            var rect = CellRect(p);
            // The new container itself: containers of an earlier build may still be children until the frame ends.
            var container = rows[p];
            var hl = (rowHighlightTemplate ?? DefaultRowHighlight).Instantiate(container);
            Place((RectTransform)hl.Transform, Vector2.Zero, new Vector2(rect.Width, rect.Height));
            rowHighlights[p] = hl.GetComponent<ImageHighlight>()!;
            // Sum, bonus and total get a highlight but no button, so they are missing from buttons
            // and choosableRows; code that looks a row up there has to allow for that.
            if (ScoreCell.IsComputedRow(row)) continue;
            var b = (rowButton ?? DefaultRowButton).Instantiate(container);
            b.Transform.SetAsFirstSibling();
            var action = b.GetComponent<ActionButton>()!;
            action.row = row;
            action.highlight = rowHighlights[p];
            action.table = this;
            Place((RectTransform)b.Transform, Vector2.Zero, new Vector2(rect.Width, rect.Height));
            buttons[row] = action;
            choosableRows.Add(row);
            var trigger = b.GetComponent<EventTrigger>() ?? b.AddComponent<EventTrigger>();
            // The handlers capture this local, not rowHighlights[p]: the loop shares one p among
            // its passes, so a handler run later would read p after the loop had ended, one past
            // the last row.
            var highlight = rowHighlights[p];
            trigger.Add(EventTriggerType.PointerDown, _ => highlight.OnTouchDown());
            trigger.Add(EventTriggerType.PointerUp, _ => highlight.OnTouchUp());
        }
    }

    /// <summary>The four players' columns of score cells over the grid texts.</summary>
    private void AddScoreColumns()
    {
        // Applies to non-tablets. At 326 dpi a 640 x 1136 screen measures about 4.0 and gets 25,
        // while 750 x 1334 measures about 4.7 and gets 23.
        int sizeLimit = GetPhysicalScreenSize() < 4.5f ? 25 : 23;
        scoreColumns = new ScoreColumn[4];
        for (int k = 0; k < 4; k++)
        {
            var holder = UiBuild.Rect("ScoreColumn_" + (k + 1), Transform);
            var column = holder.GameObject.AddComponent<ScoreColumn>();
            column.particleSprites = particleSprites;
            scoreColumns[k] = column;
            for (int p = 0; p < rowList.Count; p++)
            {
                var row = rowList[p];
                bool bonus = row == KolvoPadRows.PAD_BONUS;
                // The last two fonts are the committed one and the gray one, in that order. A gray
                // preview is therefore bold and turns normal when committed, whereas the bonus
                // cell keeps the normal font and changes colour alone.
                column.AddScoreRow(row, k, cells[k + 1, p], normalColor, bonus ? bonusColor : virtualColor,
                    normalFont, bonus ? normalFont : boldFont, rowHighlights[p]);
                var t = cells[k + 1, p].GetComponent<Text>()!;
                t.Alignment = TextAnchor.MiddleCenter;
                if (!ScreenSetup.isTablet) t.ResizeTextMaxSize = sizeLimit;
            }
        }
    }

    /// <summary>
    /// Dropping a row container takes its texts, score cells, highlight and button with it, so
    /// committed scores are lost. Column highlights are children of the sheet and are dropped
    /// separately; the frame is kept and reused. The background must already be updated, as
    /// PlaceRow reads its rectangles.
    /// </summary>
    public void RebuildTable(int rowCount)
    {
        bool running = Engine.Current is not null;
        foreach (var r in rows) if (r.IsAlive()) Drop(r.GameObject, running);
        foreach (var h in columnHighlight) if (h.IsAlive()) Drop(h.GameObject, running);

        rows = new RectTransform[rowCount];
        rowHighlights = new ImageHighlight[rowCount];
        cells = new GameObject[5, rowCount];
        for (int p = 0; p < rowCount; p++)
        {
            rows[p] = UiBuild.Rect("Row " + (p + 1), Transform);
            for (int c = 0; c <= 4; c++)
            {
                var go = (textTemplate ?? DefaultText).Instantiate(rows[p]);
                var t = go.GetComponent<Text>()!;
                t.ResizeTextForBestFit = true;
                t.ResizeTextMaxSize = fontSize;
                t.Color = c == 0 ? normalColor : virtualColor;
                // The animated text keeps a colour of its own, which has to agree with the one
                // just set on the text.
                if (go.GetComponent<AnimatedText>() is { } at) at.textColor = t.Color;
                cells[c, p] = go;
            }
            PlaceRow(p);
        }

        columnHighlight = new ImageHighlight[4];
        for (int k = 0; k < 4; k++)
        {
            var go = (columnHighlightTemplate ?? DefaultColumnHighlight).Instantiate(Transform);
            var h = go.GetComponent<ImageHighlight>()!;
            // Takes the player's colour but keeps the template's alpha, so the highlight stays as
            // translucent as it was designed. The background needs at least four player colours.
            h.InitialColor = (background?.playerColors[k] ?? Color.White).WithAlpha(h.InitialColor.A);
            h.UpdateAlpha();
            columnHighlight[k] = h;
        }
        PlaceColumnHighlights();

        if (!highlightSquare.IsAlive())
        {
            var frame = UiBuild.Rect("HighlightSquare", Transform);
            frame.AnchorMin = Vector2.Zero;
            frame.AnchorMax = Vector2.Zero;
            frame.LocalScale = Vector3.One;
            highlightSquare = frame.GameObject.AddComponent<HighlightSquare>();
            frame.LocalPosition = new Vector3(-999, -999, -999);
        }
    }

    /// <summary>
    /// Lays the built sheet out again at its present size: paints the paper anew and moves the rows, their texts,
    /// highlights and buttons, the column highlights and the frame onto the new grid. The scores stay in their cells.
    /// </summary>
    public void Relayout()
    {
        // Without a built grid or a background there is nothing to measure against; in that case
        // built is not raised either.
        if (!IsBuilt || background is null) return;
        background.UpdateSprite();
        for (int p = 0; p < rows.Length; p++)
        {
            if (!rows[p].IsAlive()) continue;
            PlaceRow(p);
            var size = CellRect(p).Size;
            if (rowHighlights[p].IsAlive()) Place((RectTransform)rowHighlights[p].Transform, Vector2.Zero, size);
            // Computed rows have no entry in the dictionary, hence the lookup that may fail.
            if (p < rowList.Count && buttons!.TryGetValue(rowList[p], out var b) && b.IsAlive()) Place((RectTransform)b.Transform, Vector2.Zero, size);
        }
        PlaceColumnHighlights();
        // The frame's rectangle came from the old grid, so the remembered cell is measured again.
        // With (-1, -1) this keeps the frame off the sheet.
        SetHighlightSquare(framed.Row, framed.Column);
        built?.Invoke(this);
    }

    /// <summary>Puts row container <paramref name="p"/> on its painted row and its five texts in the columns.</summary>
    private void PlaceRow(int p)
    {
        var rect = CellRect(p);
        // Anchored at the sheet's corner so the size set is the size drawn; a resize lays the rows out again.
        rows[p].Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(rect.X, rect.Y), new Vector2(rect.Width, rect.Height));
        for (int c = 0; c <= 4; c++)
        {
            if (cells[c, p] is not { } go || !go.IsAlive()) continue;
            var span = background?.GetCellStartEnd(c) ?? Vector2.Zero;
            if (go.GetComponent<Text>() is { } t) t.FontSize = fontSize;
            // Reset for labels alone: player texts may carry the smaller limit set by
            // AddScoreColumns, which a new layout must not overwrite.
            if (c == 0 && go.GetComponent<Text>() is { } label) label.ResizeTextMaxSize = fontSize;
            var pad = c < padding.Length ? padding[c] : Vector2.Zero;
            // The insets narrow the text from both sides. For a span of 100 to 150 and padding (0,
            // 5) the text starts at 100 and is 45 wide; with (5, 0) it starts at 105 and is also
            // 45 wide.
            Place((RectTransform)go.Transform, new Vector2(span.X + pad.X, 0), new Vector2(span.Y - span.X - pad.X - pad.Y, rect.Height));
        }
    }

    /// <summary>Each player's column highlight over the column's span, from the lowest row to the top of the highest.</summary>
    private void PlaceColumnHighlights()
    {
        int rowCount = rows.Length;
        // Background rectangles are numbered from the bottom row, so index 0 is the lowest. If
        // that row starts at 10 and the highest starts at 350 with height 20, the highlight is 350
        // + 20 - 10 = 360 high.
        var lowest = background is { CellRectCount: > 0 } ? background.GetCellRect(0) : default;
        var highest = background is not null && rowCount > 0 && background.CellRectCount >= rowCount ? background.GetCellRect(rowCount - 1) : default;
        for (int k = 0; k < columnHighlight.Length; k++)
        {
            if (!columnHighlight[k].IsAlive()) continue;
            var span = background?.GetCellStartEnd(k + 1) ?? Vector2.Zero;
            Place((RectTransform)columnHighlight[k].Transform, new Vector2(span.X, lowest.Y), new Vector2(span.Y - span.X, highest.Y + highest.Height - lowest.Y));
        }
    }

    /// <summary>
    /// Destroy leaves the object in place until the frame ends, which is why builders use the new
    /// containers directly instead of searching the children. With no engine running the object is
    /// removed at once.
    /// </summary>
    private static void Drop(GameObject go, bool running)
    {
        if (running) Destroy(go);
        else DestroyImmediate(go);
    }

    /// <summary>
    /// Converts a display position, counted from the top, to the background's index, counted from
    /// the bottom: with 18 rows, position 0 becomes 17 and position 17 becomes 0. Outside the grid,
    /// or without a background, the result is an empty rectangle.
    /// </summary>
    private Rect CellRect(int position)
    {
        if (background is null) return default;
        int index = background.rows - 1 - position;
        return index >= 0 && index < background.CellRectCount ? background.GetCellRect(index) : default;
    }

    private static void Place(RectTransform rt, Vector2 position, Vector2 size)
    {
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, position, size);
        rt.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Goes through the animated text where there is one, so that its own record of the shown text,
    /// which ScoreCell compares against, stays right.
    /// </summary>
    private static void SetTextNow(GameObject go, string value)
    {
        if (go.GetComponent<AnimatedText>() is { } at) at.SetText(value);
        else if (go.GetComponent<Text>() is { } t) t.Value = value;
    }

    public string[] SetupTexts()
    {
        var texts = new string[RowTermKeys.Length];
        for (int i = 0; i < texts.Length; i++) texts[i] = LocTerms.Get(RowTermKeys[i]);
        return texts;
    }

    /// <summary>
    /// Screen diagonal in pixels divided by dots per inch, with 326 used when the platform reports
    /// no density. The casts make the squares float products, which cannot overflow as int products
    /// could.
    /// </summary>
    public static float GetPhysicalScreenSize()
    {
        float dpi = Screen.Dpi > 0 ? Screen.Dpi : 326f;
        int w = Screen.Width, h = Screen.Height;
        return MathF.Sqrt((float)w * w + (float)h * h) / dpi;
    }

    /// <summary>
    /// Takes the enum value, where 6 is the sum and 20 the total. It is not a display position: the
    /// five-dice sheet has just 18 rows, so its total stands at a lower position.
    /// </summary>
    public Font? GetFontStyle(int labelIndex) => labelIndex is 6 or 20 ? boldFont : normalFont;

    // ---- play ----

    public void ResetTable()
    {
        // Restart empties each score and unlocks the cell unless its row is computed. The grid,
        // buttons and columns stay as built.
        foreach (var column in scoreColumns)
            if (column.IsAlive())
                foreach (var cell in column.Cells()) cell.Restart();
        foreach (var h in columnHighlight) h.SetState(ImageHighlightType.NonClickable);
        SetHighlightSquare(-1, -1);
    }

    public void ComputeVirtualScores(int player, bool allowInput, bool lastTurn)
    {
        if (kolvoGame is null || !ValidPlayer(player)) return;
        var column = scoreColumns[player];
        // The first pass finds the best preview among the open cells, because a zero may be
        // offered just when none of them scores. On the last turn with all at 0, each open cell
        // shows "0"; if one scores 5, the zero cells stay blank.
        int best = 0;
        foreach (var cell in column.Cells())
            if (!cell.locked) best = Math.Max(best, kolvoGame.CalcVirtualScoreAtRow(cell.type));
        foreach (var cell in column.Cells())
        {
            if (cell.locked) continue;
            cell.SetVirtualScore(kolvoGame.CalcVirtualScoreAtRow(cell.type), best == 0 && lastTurn);
            cell.Gray = true;
            cell.UpdateText(true);
        }
    }

    /// <summary>
    /// Commits the preview the cell holds, so ComputeVirtualScores must have run for this player
    /// and these dice beforehand. Returns the committed score, or 0 when there is no match, column
    /// or cell.
    /// </summary>
    public int SetScore(int player, KolvoPadRows row, bool localPlayer)
    {
        if (kolvoGame is null || !ValidPlayer(player)) return 0;
        var column = scoreColumns[player];
        var cell = column.GetScoreRow(row);
        if (cell is null) return 0;
        cell.SetScore();
        cell.Gray = false;

        int score = cell.score;
        int maximum = kolvoGame.GetMaxInsertScoreAtRow(row);
        // A row whose maximum is 0 gets ratio 0, which avoids the division and leaves out both the
        // particles and the maximum sound.
        float ratio = maximum > 0 ? score / (float)maximum : 0f;

        // Has to follow the commit, since Reset sets the preview to 0. The committed cell keeps
        // its running text animation, because its text already equals the score and UpdateText
        // returns early.
        foreach (var c in column.Cells()) c.Reset();

        int sum = kolvoGame.CalculateSum(column);
        var sumCell = column.GetScoreRow(KolvoPadRows.PAD_SUM);
        if (sumCell is not null)
        {
            sumCell.SetSumScore(sum);
            sumCell.Gray = false;
        }

        int bonus = 0;
        var bonusCell = column.GetScoreRow(KolvoPadRows.PAD_BONUS);
        if (sum == ScoreCell.EMPTY)
        {
            // EMPTY is the marker 9999, not a number of points. The sum cell has taken it and
            // shows blank, but the total must count it as 0.
            sum = 0;
        }
        else if (kolvoGame.FinalSum(column))
        {
            bonus = kolvoGame.CalculateBonus(column, sum);
            if (bonusCell is not null)
            {
                bonusCell.SetSumScore(bonus);
                bonusCell.Gray = false;
            }
        }
        else if (bonusCell is not null)
        {
            // Until the sum is final the bonus cell holds a trend, shown gray. The local bonus
            // stays 0, so the trend does not enter the total.
            bonusCell.SetSumScore(kolvoGame.CalculateBonusTrend(column));
            bonusCell.Gray = true;
        }

        var totalCell = column.GetScoreRow(KolvoPadRows.PAD_TOTAL);
        if (totalCell is not null)
        {
            totalCell.SetSumScore(kolvoGame.CalculateGrandTotal(column, sum, bonus));
            totalCell.Gray = false;
        }

        // One sound at most, tested in order. A scoring Kolvo whose clip is missing stays silent
        // and does not fall through to the later cases.
        if (SoundSwitches.Sound)
        {
            audioManager ??= FindObjectOfType<AudioManager>();
            AudioSource? sound = null;
            if (row == KolvoPadRows.PAD_KOLVO && score >= 1)
                sound = audioManager is { crowdCat3.Length: > 1 } ? audioManager.crowdCat3[1] : null;
            else if (row <= KolvoPadRows.PAD_SIXS && bonus >= 1)
                sound = audioManager?.bonus;
            else if (ratio >= 0.6f)
                sound = audioManager?.max;
            sound?.Play();
        }

        // A score of 18 out of 30 gives 0.6 and just qualifies; with a top rate of 45 it emits at
        // 27, and a full score at 45.
        if (ratio >= 0.6f)
        {
            var sprite = player < particleSprites.Length ? particleSprites[player] : null;
            cell.FireParticles(sprite, ratio * maxParticleRate);
        }

        // The column's index list was filled in display order, so its index is a display position;
        // the player is shifted by one past the label column.
        SetHighlightSquare(column.GetScoreRowIndex(row), player + 1);
        return score;
    }

    public void SetHighlightSquare(int row, int column)
    {
        // Stored before the checks, so the choice is remembered even when the frame cannot be
        // drawn yet.
        framed = (row, column);
        if (!highlightSquare.IsAlive()) return;
        if (row < 0 || column < 0 || background is null)
        {
            // Hides the frame by moving it far outside the sheet; the object stays alive for the
            // next call.
            highlightSquare!.SetSquare(new Vector2(0, 2), new Rect(-9999, -99999, 2, 2), 2);
            return;
        }
        var span = background.GetCellStartEnd(column);
        var rect = CellRect(row);
        int width = ScoreTableBackground.Round(span.Y - span.X);
        highlightSquare!.SetSquare(span, rect, width);
    }

    /// <summary>
    /// EMPTY (9999) stands for an invalid seat, a missing cell or a row not yet scored, whereas 0
    /// is a real score. Callers must test for EMPTY before adding.
    /// </summary>
    public int GetScore(int player, KolvoPadRows row) =>
        ValidPlayer(player) ? scoreColumns[player].GetScore(row) : ScoreCell.EMPTY;

    public int GetTotalScore(int player) => GetScore(player, KolvoPadRows.PAD_TOTAL);

    /// <summary>
    /// While the sum is not final this returns the trend stored by SetScore, not an awarded bonus.
    /// </summary>
    public int GetBonusScore(int player) => GetScore(player, KolvoPadRows.PAD_BONUS);

    public void DisableHighlightExceptPlayer(int player)
    {
        for (int k = 0; k < scoreColumns.Length; k++)
        {
            if (k == player || !scoreColumns[k].IsAlive()) continue;
            // Takes effect the next time a cell updates its text, and ResetTable does not clear
            // it.
            foreach (var cell in scoreColumns[k].Cells()) cell.disableSelectionHighlight = true;
        }
    }

    /// <summary>Passes a local player's choice on: to the listeners when there are any, else to the game-screen controller.</summary>
    public void ChooseRow(KolvoPadRows row)
    {
        if (rowChosen is not null)
        {
            rowChosen(row);
            return;
        }
        FindObjectOfType<IKolvoGUIController>()?.PlayerActionClicked(row);
    }

    /// <summary>Clears the previews of the seat's column (a new throw of that seat begins).</summary>
    public void ResetTemporaryScores(int seat)
    {
        if (ValidPlayer(seat)) scoreColumns[seat].ResetTemporaryValues();
    }

    public ScoreColumn? GetColumn(int seat) => ValidPlayer(seat) ? scoreColumns[seat] : null;

    /// <summary>
    /// False before Initialize as well, since the column array is still empty, so the public
    /// methods that check it can be called early.
    /// </summary>
    private bool ValidPlayer(int player) => player >= 0 && player < scoreColumns.Length && scoreColumns[player].IsAlive();

    // ---- match events ----

    public void OnPlayerSelection(KolvoGame game, int playerIndex, bool localPlayer)
    {
        var colour = background is not null && playerIndex >= 0 && playerIndex < background.playerColors.Length
            ? background.playerColors[playerIndex] : Color.White;
        foreach (var (row, button) in buttons!)
        {
            if (!button.IsAlive() || button.highlight is not { } h) continue;
            h.InitialColor = colour.WithAlpha(h.InitialColor.A);
            h.UpdateAlpha();
        }
        // For a remote player the tint is all that changes; the buttons keep the state the last
        // action or throw left them in.
        if (!localPlayer || !ValidPlayer(playerIndex)) return;
        // A row accepts input when this seat's cell exists and is still open. A missing cell fails
        // the pattern and disables the button.
        foreach (var (row, button) in buttons!)
            if (button.IsAlive()) button.SetInputEnabled(scoreColumns[playerIndex].GetScoreRow(row) is { locked: false });
    }

    public void OnPlayerAction(KolvoGame game, KolvoPadRows row, bool isLocalPlayer)
    {
        foreach (var button in buttons!.Values)
            if (button.IsAlive()) button.SetInputEnabled(false);
        // A local choice needs no further signal; a remote one is shown by pulsing the chosen row.
        if (isLocalPlayer) return;
        int p = IndexOf(rowList, row);
        if (p >= 0 && p < rowHighlights.Length && rowHighlights[p].IsAlive()) rowHighlights[p].Pulse();
    }

    private void OnDiceRoll(KolvoGame game, DiceValue[] dice)
    {
        // Borrowed to switch the buttons off during the throw. Passing true makes it return before
        // it reads the row, so PAD_ONES has no effect.
        OnPlayerAction(game, KolvoPadRows.PAD_ONES, true);
        for (int k = 0; k < columnHighlight.Length; k++)
            if (columnHighlight[k].IsAlive())
                columnHighlight[k].SetState(k == game.currentPlayerTurn ? ImageHighlightType.ClickableScore : ImageHighlightType.NonClickable);
    }

    private void OnGameState(KolvoGame game)
    {
        // Other states pass through untouched; at the end of the match both kinds of highlight go
        // back to rest.
        if (game.gameState != KolvoGameState.GameOver) return;
        foreach (var h in columnHighlight) if (h.IsAlive()) h.SetState(ImageHighlightType.NonClickable);
        foreach (var h in rowHighlights) if (h.IsAlive()) h.SetState(ImageHighlightType.NonClickable);
    }

    private static int IndexOf(IReadOnlyList<KolvoPadRows> list, KolvoPadRows row)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == row) return i;
        return -1;
    }

    // ---- default templates, used when the scene sets none ----

    private static readonly Template DefaultText = new("ScoreTableText", parent =>
    {
        var t = UiBuild.Text("Text", parent!, "", 28, TextAnchor.MiddleCenter, Color.Black);
        t.RaycastTarget = false;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.ResizeTextMinSize = 8;
        var at = t.GameObject.AddComponent<AnimatedText>();
        // Ties the animation to the text beside it. ScoreCell shows its values through this
        // component.
        at.textComponent = t;
        return t.GameObject;
    });

    private static readonly Template DefaultRowHighlight = new("ScoreTableRowHighlight", parent =>
    {
        var img = UiBuild.Image("RowHighlight", parent!, new Color(1, 1, 1, 0.3f));
        img.RaycastTarget = false;
        img.GameObject.AddComponent<ImageHighlight>();
        return img.GameObject;
    });

    private static readonly Template DefaultColumnHighlight = new("ScoreTableColumnHighlight", parent =>
    {
        var img = UiBuild.Image("ColumnHighlight", parent!, new Color(1, 1, 1, 0.15f));
        img.RaycastTarget = false;
        img.GameObject.AddComponent<ImageHighlight>().row = false;
        return img.GameObject;
    });

    private static readonly Template DefaultRowButton = new("ScoreTableRowButton", parent =>
    {
        // Fully transparent, but it stays the button's target graphic and, unlike the highlight
        // images, does not switch its raycast target off.
        var img = UiBuild.Image("RowButton", parent!, new Color(1, 1, 1, 0));
        var b = img.GameObject.AddComponent<Button>();
        b.Transition = Transition.None;
        b.TargetGraphic = img;
        img.GameObject.AddComponent<EventTrigger>();
        // AddRowHighlightsAndButtons uses this component without a null check, so a scene's own
        // button template must carry one too.
        img.GameObject.AddComponent<ActionButton>();
        return img.GameObject;
    });
}
