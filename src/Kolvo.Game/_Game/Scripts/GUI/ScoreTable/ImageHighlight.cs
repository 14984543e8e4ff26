using System.Collections;
using Kolvo.Engine;
using Kolvo.Engine.UI;

public enum ImageHighlightType
{
    /// <summary>Can be chosen and is tinted.</summary>
    ClickableScore = 0,
    /// <summary>Can be chosen, not tinted.</summary>
    ClickableNoScore = 1,
    NonClickable = 2,
}

/// <summary>
/// The tint over a whole sheet row or player column: it fades with the row's state, shows while pressed and pulses
/// on the row another player chose.
/// </summary>
public sealed class ImageHighlight : Behaviour
{
    public const float clickOpacity = 0.5f;

    private Image? img;
    private Color initialColor;
    public RectTransform? rectTransform;
    public bool row = true;
    public ImageHighlightType state = ImageHighlightType.NonClickable;
    /// <summary>Game time of the last first tap on a zero row; never a tap when nothing was tapped yet.</summary>
    public float lastClick = float.NegativeInfinity;
    private float highlightAlpha;
    private float currentHighlightAlphaTarget;
    private float currentHighlightAlpha;
    private float clickAlpha;
    private float pulseAlpha;
    private Routine? fade;
    private Routine? pulse;

    /// <summary>The alpha drawn now.</summary>
    public float Alpha { get; private set; }

    public Color InitialColor
    {
        get => initialColor;
        set => initialColor = value;
    }

    public Image? Image => img;

    protected override void Awake()
    {
        img = GetComponent<Image>();
        rectTransform = Transform as RectTransform;
        initialColor = img?.Color ?? Color.White;
        highlightAlpha = initialColor.A;
        currentHighlightAlpha = 0;
        state = ImageHighlightType.NonClickable;
        if (img is not null) img.Enabled = false;
    }

    public void SetColor(Color color)
    {
        initialColor = color;
        UpdateAlpha();
    }

    public void OnTouchDown()
    {
        clickAlpha = clickOpacity;
        UpdateAlpha();
    }

    public void OnTouchUp()
    {
        clickAlpha = 0;
        UpdateAlpha();
    }

    public void UpdateAlpha()
    {
        float alpha = state switch
        {
            ImageHighlightType.ClickableScore => MathF.Max(currentHighlightAlpha, MathF.Max(clickAlpha, pulseAlpha)),
            ImageHighlightType.ClickableNoScore => MathF.Max(pulseAlpha, clickAlpha),
            _ => pulseAlpha,
        };
        Alpha = alpha;
        if (img is null) return;
        img.Enabled = alpha > 0;
        img.Color = initialColor.WithAlpha(alpha);
    }

    public void SetState(ImageHighlightType newState)
    {
        float target = newState == ImageHighlightType.NonClickable ? 0 : highlightAlpha;
        currentHighlightAlphaTarget = target;
        var old = state;
        state = newState;
        if (!GameObject.ActiveInHierarchy)
        {
            currentHighlightAlpha = target;
            UpdateAlpha();
            return;
        }
        if (newState == ImageHighlightType.ClickableScore && old != ImageHighlightType.ClickableScore) currentHighlightAlpha = 0;
        if (fade is not null) StopRoutine(fade);
        fade = null;
        var r = StartRoutine(Fade(target));
        if (r.IsRunning) fade = r;
    }

    private IEnumerator Fade(float target)
    {
        if (currentHighlightAlpha == target)
        {
            UpdateAlpha();
            fade = null;
            yield return null;
            yield break;
        }
        float start = currentHighlightAlpha;
        float duration = target >= start ? 0.15f : 0.2f;
        float elapsed = Time.DeltaTime;
        while (elapsed < duration)
        {
            currentHighlightAlpha = start + Math.Clamp(elapsed / duration, 0f, 1f) * (target - start);
            UpdateAlpha();
            yield return null;
            elapsed += Time.DeltaTime;
        }
        currentHighlightAlpha = target;
        UpdateAlpha();
        fade = null;
    }

    public void Pulse()
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (pulse is not null) StopRoutine(pulse);
        pulse = null;
        var r = StartRoutine(PulseRoutine());
        if (r.IsRunning) pulse = r;
    }

    private IEnumerator PulseRoutine()
    {
        float t = Time.DeltaTime;
        while (t < 1f)
        {
            pulseAlpha = 0.5f * (1 - MathF.Abs(((2 * t) % 2) - 1));
            UpdateAlpha();
            yield return null;
            t += Time.DeltaTime;
        }
        pulseAlpha = 0;
        UpdateAlpha();
        pulse = null;
    }

    protected override void OnDisable()
    {
        // Routines die with the object; the fade jumps to where it was going and a pulse ends.
        if (fade is not null)
        {
            StopRoutine(fade);
            fade = null;
            currentHighlightAlpha = currentHighlightAlphaTarget;
        }
        if (pulse is not null)
        {
            StopRoutine(pulse);
            pulse = null;
            pulseAlpha = 0;
        }
        UpdateAlpha();
    }
}

/// <summary>The invisible button over a sheet row through which the local player chooses it.</summary>
public sealed class ActionButton : Behaviour
{
    public KolvoPadRows row;
    private Button? button;
    public ImageHighlight? highlight;
    /// <summary>The sheet the choice goes to; found by type when not set.</summary>
    public KolvoScoreTable? table;
    private AudioManager? audioManager;

    /// <summary>Seconds within which a second tap confirms a row worth nothing.</summary>
    public const float ConfirmSeconds = 2f;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(Click);
        audioManager = FindObjectOfType<AudioManager>();
    }

    protected override void Start()
    {
        highlight ??= Transform.Parent?.GameObject.GetComponentInChildren<ImageHighlight>();
        table ??= GameObject.GetComponentInParent<KolvoScoreTable>() ?? FindObjectOfType<KolvoScoreTable>();
    }

    public void Click()
    {
        if (highlight is null) return;
        if (highlight.state == ImageHighlightType.NonClickable) return;
        float now = Time.GameTime;
        if (highlight.state == ImageHighlightType.ClickableNoScore && !(highlight.lastClick >= now - ConfirmSeconds))
        {
            highlight.lastClick = now;
            if (SoundSwitches.Sound) (audioManager ??= FindObjectOfType<AudioManager>())?.fail?.Play();
            return;
        }
        // Used up: a later first tap on this row, by this or the next seat, asks again.
        highlight.lastClick = float.NegativeInfinity;
        (table ??= FindObjectOfType<KolvoScoreTable>())?.ChooseRow(row);
    }

    public void SetInputEnabled(bool enabled)
    {
        if (button is not null) button.Interactable = enabled;
    }

    public bool IsInputEnabled() => button?.Interactable ?? false;
}
