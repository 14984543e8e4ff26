using System.Globalization;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform;

/// <summary>
/// One player's cell of one sheet row: the committed score that the sheet arithmetic reads back, and the preview
/// of the dice on the table. Sits on the cell's text, beside its animated text.
/// </summary>
public sealed class ScoreCell : Behaviour
{
    public const int EMPTY = 9999;
    public const float delayBetweenTextupdates = 0.08f;

    public int score = EMPTY;
    public int virtualScore;
    private bool gray;
    public Color grayColor = new(0.5f, 0.5f, 0.5f, 1);
    public Color blackColor = new(0, 0, 0, 1);
    public Font? boldFont;
    public Font? normalFont;
    public ImageHighlight? imageHighlight;
    public GUIParticles? particles;
    public bool disableSelectionHighlight;
    public bool locked;
    public KolvoPadRows type;
    public int kolvoPlayer;
    public RectTransform? rect;
    private AnimatedText? text;
    private bool allowClick0;

    // How many cell texts the running engine has started in its current frame.
    private sealed class TextUpdates
    {
        public long frame = -1;
        public int count;
    }

    public bool AllowClick0 => allowClick0;

    /// <summary>The text the cell shows (or is changing to).</summary>
    public string Shown => text?.text ?? "";

    public static bool IsComputedRow(KolvoPadRows row) =>
        row is KolvoPadRows.PAD_SUM or KolvoPadRows.PAD_BONUS or KolvoPadRows.PAD_TOTAL;

    public bool Gray
    {
        get => gray;
        set
        {
            gray = value;
            text ??= GetComponent<AnimatedText>();
            if (text is null) return;
            text.color = value ? grayColor : blackColor;
            text.font = value ? boldFont : normalFont;
        }
    }

    protected override void Awake()
    {
        score = EMPTY;
        locked = false;
        virtualScore = 0;
        allowClick0 = false;
        text = GetComponent<AnimatedText>();
        rect = Transform as RectTransform;
    }

    protected override void Start() => Reset();

    public void Reset()
    {
        allowClick0 = false;
        virtualScore = 0;
        UpdateText(false);
    }

    public void Restart()
    {
        virtualScore = 0;
        score = EMPTY;
        text ??= GetComponent<AnimatedText>();
        if (text is not null)
        {
            text.StopAnims();
            text.SetText("");
        }
        locked = IsComputedRow(type);
    }

    public void SetType(KolvoPadRows row)
    {
        type = row;
        if (IsComputedRow(row)) locked = true;
    }

    public void SetPlayer(int index) => kolvoPlayer = index;

    public void SetScore()
    {
        score = virtualScore;
        allowClick0 = false;
        virtualScore = 0;
        locked = true;
        UpdateText(true);
    }

    public void SetSumScore(int value)
    {
        score = value;
        allowClick0 = false;
        locked = true;
        UpdateText(true);
    }

    public void SetVirtualScore(int value, bool allowClick0)
    {
        virtualScore = value;
        this.allowClick0 = allowClick0;
        UpdateText(true);
    }

    public void UpdateText(bool animated)
    {
        text ??= GetComponent<AnimatedText>();
        string value;
        ImageHighlightType state;
        if (virtualScore > 0 || allowClick0)
        {
            state = disableSelectionHighlight ? ImageHighlightType.NonClickable : ImageHighlightType.ClickableScore;
            value = Number(virtualScore);
        }
        else if (score == EMPTY)
        {
            state = disableSelectionHighlight ? ImageHighlightType.NonClickable : ImageHighlightType.ClickableNoScore;
            value = "";
        }
        else
        {
            state = ImageHighlightType.NonClickable;
            value = Number(score);
        }
        imageHighlight?.SetState(state);
        if (text is null || value == text.text) return;
        if (animated)
        {
            text.delayedStart = 0;
            text.text = value;
        }
        else
        {
            text.StopAnims();
            text.SetText(value);
        }
    }

    private string Number(int value)
    {
        var s = value.ToString(CultureInfo.InvariantCulture);
        return type == KolvoPadRows.PAD_BONUS && value > 0 ? "+" + s : s;
    }

    public void FireParticles(Sprite? sprite, float rate)
    {
        if (particles is null) return;
        var corners = (rect ?? (RectTransform)Transform).GetWorldCorners();
        var centre = (corners[0] + corners[1] + corners[2] + corners[3]) / 4;
        particles.emissionRate = rate;
        particles.SetParticleSprite(sprite);
        particles.EmitBurst(0.5f, centre, false);
    }

    public static int GetTextUpdateCount()
    {
        var updates = RunningEngine.Services.GetOrCreate<TextUpdates>();
        if (Time.FrameCount != updates.frame)
        {
            updates.frame = Time.FrameCount;
            updates.count = 0;
        }
        return updates.count++;
    }
}

/// <summary>One player's column of the sheet: the cells by row value and their display order.</summary>
public sealed class ScoreColumn : Behaviour
{
    public const int Slots = 21;

    public ScoreCell?[]? scores;
    public GUIParticles? partiles;
    public Sprite?[] particleSprites = Array.Empty<Sprite?>();
    public List<KolvoPadRows> rowIndex = new();

    protected override void Awake()
    {
        partiles = FindObjectOfType<GUIParticles>();
        Prepare();
        rowIndex = new List<KolvoPadRows>();
    }

    private void Prepare()
    {
        if (scores is null || scores.Length <= 20) scores = new ScoreCell?[Slots];
    }

    public ScoreCell AddScoreRow(KolvoPadRows row, int player, GameObject owner, Color normalColor, Color virtualColor,
        Font? normalFont, Font? boldFont, ImageHighlight? imageHighlight)
    {
        Prepare();
        var cell = owner.AddComponent<ScoreCell>();
        cell.grayColor = virtualColor;
        cell.blackColor = normalColor;
        cell.particles = partiles;
        cell.SetType(row);
        cell.boldFont = boldFont;
        cell.normalFont = normalFont;
        cell.imageHighlight = imageHighlight;
        cell.SetPlayer(player);
        scores![(int)row] = cell;
        rowIndex.Add(row);
        return cell;
    }

    public ScoreCell? GetScoreRow(KolvoPadRows row)
    {
        if (scores is null || (uint)row >= (uint)scores.Length) return null;
        var cell = scores[(int)row];
        return cell.IsAlive() ? cell : null;
    }

    public int GetScore(KolvoPadRows row) => GetScoreRow(row)?.score ?? ScoreCell.EMPTY;

    public int GetScoreRowIndex(KolvoPadRows row) => rowIndex.IndexOf(row);

    public void ResetTemporaryValues()
    {
        foreach (var cell in Cells()) cell.Reset();
    }

    public IEnumerable<ScoreCell> Cells()
    {
        if (scores is null) yield break;
        foreach (var cell in scores)
            if (cell.IsAlive()) yield return cell!;
    }

    public void Dump()
    {
#if DEBUG
        Log.Info("ScoreColumn data:");
#endif
    }

    public int GetRowCount() => Cells().Count();

    public bool IsAnyUnlockedCellsLeft()
    {
        foreach (var cell in Cells())
        {
            if (cell.locked) continue;
#if DEBUG
            Log.Info("UNLOCKED CELLS LEFT!");
#endif
            return true;
        }
        return false;
    }
}
