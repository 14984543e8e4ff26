/*
 * Separates the value asked for from what the label shows. The text and color setters store the
 * target first, then start ChangeText or TweenColor to bring the label to it; on an inactive
 * object they write to the label directly. Text and colour have separate routine handles, and a
 * new request stops the running routine of its own kind. OnDisable stops both and writes the
 * stored targets, so hiding the object never leaves a half-finished change.
 */
using System.Collections;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// Wraps the text beside it and changes it smoothly: fading the old value out and the new one in, or (with
/// <see cref="animateAlpha"/> off) shrinking the old value and growing the new one; colour changes are tweened.
/// Add it after the text.
/// </summary>
public sealed class AnimatedText : Behaviour
{
    public Transform? rectTransform;
    public Text? textComponent;
    public float animateAlphaFast = 0.05f;
    public float animateAlphaSlow = 0.2f;
    /// <summary>Seconds of a whole shrink-and-grow change.</summary>
    public float animationTime = 0.6f;
    /// <summary>
    /// The axes are read only while animateAlpha is off.
    /// </summary>
    public bool animateX;
    public bool animateY = true;
    /// <summary>True fades, false shrinks and grows.</summary>
    public bool animateAlpha = true;
    public string textValue = "";
    public Color textColor = Color.White;
    private Routine? textChange;
    private Routine? colorTween;
    /// <summary>
    /// Seconds the old value stays up before a change begins; a change that replaces another waits
    /// again.
    /// </summary>
    public float delayedStart;
    public float colorAnimationTime = 0.4f;

    public bool IsChanging => textChange is not null;

    protected override void Awake()
    {
        textComponent ??= GetComponent<Text>();
        rectTransform ??= Transform;
        if (textComponent is null) return;
        textValue = textComponent.Value;
        textColor = textComponent.Color;
    }

    public string text
    {
        get => textValue;
        set
        {
            value ??= "";
            if (value == textValue) return;
            // Stored before the animation, so the getter already returns the new value while the
            // label still shows the old one.
            textValue = value;
            if (!GameObject.ActiveInHierarchy)
            {
                if (Label is { } t) t.Value = value;
                return;
            }
            StopAnims();
            var r = StartRoutine(ChangeText(value));
            textChange = r.IsRunning ? r : null; // a change without frames is over already
        }
    }

    /// <summary>Shows the text at once; a running change goes on, so callers stop it first.</summary>
    public void SetText(string value)
    {
        value ??= "";
        if (Label is { } t) t.Value = value;
        textValue = value;
    }

    public void StopAnims()
    {
        if (textChange is null) return;
        StopRoutine(textChange);
        textChange = null;
    }

    public Color color
    {
        // Unlike text, this reads what is on screen, so mid-tween it returns an in-between colour;
        // the stored target serves only when there is no label.
        get => Label?.Color ?? textColor;
        set
        {
            textColor = value;
            if (!GameObject.ActiveInHierarchy)
            {
                if (Label is { } t) t.Color = value;
                return;
            }
            if (colorTween is not null) StopRoutine(colorTween);
            var r = StartRoutine(TweenColor(value));
            colorTween = r.IsRunning ? r : null;
        }
    }

    public Font? font
    {
        get => Label?.Font;
        set { if (Label is { } t && value is not null) t.Font = value; }
    }

    /// <summary>
    /// Looked up on demand so that the setters also work before Awake, which then reads the label's
    /// value and colour back.
    /// </summary>
    private Text? Label => textComponent ??= GetComponent<Text>();

    protected override void OnDisable()
    {
        // Routines stop before the targets are written; textColor also replaces an alpha left
        // partway by a fade.
        StopAnims();
        if (colorTween is not null) { StopRoutine(colorTween); colorTween = null; }
        if (Label is { } t)
        {
            t.Value = textValue;
            t.Color = textColor;
        }
        // A shrink cut short would otherwise leave the text squashed until the next change.
        if (!animateAlpha && rectTransform is not null)
            rectTransform.LocalScale = new Vector3(1, 1, rectTransform.LocalScale.Z);
    }

    private IEnumerator ChangeText(string value)
    {
        if (delayedStart > 0) yield return new WaitSeconds(delayedStart);
        var label = Label;
        if (label is null) { textChange = null; yield break; }
        if (animateAlpha)
        {
            var c = label.Color;
            // An empty old value has nothing to fade out; a change to empty fades slowly, 0.2
            // seconds by default, and other changes take 0.05.
            var fadeOut = label.Value.Length == 0 ? 0 : value.Length == 0 ? animateAlphaSlow : animateAlphaFast;
            var fadeIn = animateAlphaFast;
            var t = Time.DeltaTime;
            while (t < fadeOut)
            {
                label.Color = c.WithAlpha(1 - t / fadeOut);
                yield return null;
                t += Time.DeltaTime;
            }
            // Carries the overshoot into the fade-in: leaving a 0.05 fade-out at 0.06 starts 0.01
            // in.
            t -= fadeOut;
            label.Value = value;
            while (t < fadeIn)
            {
                label.Color = c.WithAlpha(t / fadeIn);
                yield return null;
                t += Time.DeltaTime;
            }
            label.Color = c.WithAlpha(1);
        }
        else
        {
            var rt = rectTransform ?? Transform;
            var s = rt.LocalScale;
            var h = animationTime / 2;
            float t;
            // Picks the starting point of the shrink. Empty text skips it; a scale below 1, left
            // by an interrupted change, continues from there: with h 0.3 and Y at 0.25, t is
            // 0.225, and 1 - t / h gives 0.25 again.
            if (label.Value.Length == 0) t = h;
            else if (animateY && s.Y < 1) t = (1 - s.Y) * h;
            else if (animateX && s.X < 1) t = (1 - s.X) * h;
            else t = Time.DeltaTime;
            while (t < h)
            {
                rt.LocalScale = Squash(s, 1 - t / h);
                yield return null;
                t += Time.DeltaTime;
            }
            label.Value = value;
            // Runs back down from t, which is at least h here, so the scale grows from 0 to 1. An
            // empty value skips the growth.
            var g = value.Length > 0 ? t : 0;
            while (g > 0)
            {
                // Past the fold the value would turn negative and mirror the text for a frame.
                rt.LocalScale = Squash(s, MathF.Max(0, 1 - g / h));
                yield return null;
                g -= Time.DeltaTime;
            }
            rt.LocalScale = new Vector3(1, 1, s.Z);
        }
        textChange = null;
    }

    /// <summary>
    /// An axis that is not animated keeps its starting scale, as does Z.
    /// </summary>
    private Vector3 Squash(Vector3 start, float k) =>
        new(animateX ? k : start.X, animateY ? k : start.Y, start.Z);

    private IEnumerator TweenColor(Color target)
    {
        var label = Label;
        if (label is null) { colorTween = null; yield break; }
        // Starts from the colour on screen, so replacing a running tween causes no jump.
        var c = label.Color;
        var t = Time.DeltaTime;
        while (t < colorAnimationTime)
        {
            label.Color = Lerp(c, target, Math.Clamp(t / colorAnimationTime, 0f, 1f));
            t += Time.DeltaTime;
            yield return null;
        }
        label.Color = target;
        colorTween = null;
    }

    /// <summary>
    /// Leaves k unclamped, so callers clamp it. From 1 to 0.5 at k 0.4, a channel becomes 0.8.
    /// </summary>
    internal static Color Lerp(Color a, Color b, float k) =>
        new(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k);
}
