/*
 * Drives one alpha value, currentValue, over the bound images and labels. SetEnabled records the
 * goal in enabledTarget, stops a running fade and then either jumps with ApplyAlpha or starts
 * Fade, which itself ends in ApplyAlpha. The fade field is non-null only while a routine is in
 * progress, and every way out of a fade has to clear it. The colour arrays run parallel to images
 * and labels, which the property setters ensure by refilling them.
 */
using System.Collections;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// Shows or hides a button with its images and texts by fading their alpha; the button cannot be pressed while a
/// fade runs. The colours are captured when the graphics are bound.
/// </summary>
public sealed class TweenSpriteEnable : Behaviour
{
    public Button? button;
    private Image[] images = Array.Empty<Image>();
    private Text[] labels = Array.Empty<Text>();
    public Color[] spriteColors = Array.Empty<Color>();
    public Color[] textColors = Array.Empty<Color>();
    public float enableTime = 0.05f;
    public float disableTime = 0.2f;
    public float currentValue = 1f;
    private Routine? fade;
    public bool enabledTarget;
    public bool debug;

    /// <summary>The images faded with the button; setting them captures their colours.</summary>
    public Image[] sprite
    {
        get => images;
        set { images = value ?? Array.Empty<Image>(); spriteColors = images.Select(i => i.Color).ToArray(); }
    }

    /// <summary>The texts faded with the button; setting them captures their colours.</summary>
    public Text[] texts
    {
        get => labels;
        set { labels = value ?? Array.Empty<Text>(); textColors = labels.Select(t => t.Color).ToArray(); }
    }

    public bool IsFading => fade is not null;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        if (images.Length == 0 && button?.Image is { } img) sprite = new[] { img };
        if (labels.Length == 0) texts = GetComponentsInChildren<Text>(includeInactive: true).ToArray();
        // The button's own state decides the starting point: one that is off starts at 0, so its
        // first fade-in rises from there.
        enabledTarget = button?.Enabled ?? false;
        if (!enabledTarget) currentValue = 0;
    }

    public void SetEnabled(bool enabled, bool instant)
    {
        if (debug) Log.Info("SetEnabled " + enabled + " " + instant);
        if (button is null) return;
        // Both tests matter during a fade, when button.Enabled is false whatever the goal:
        // repeating false in a fade-out stops here, while true in a fade-in goes on and starts
        // anew from currentValue.
        if (enabled == enabledTarget && button.Enabled == enabled) return;
        button.Enabled = enabled;
        enabledTarget = enabled;
        StopFade();
        var target = enabled ? 1f : 0f;
        var duration = enabled ? enableTime : disableTime;
        if (instant || !GameObject.ActiveInHierarchy)
        {
            ApplyAlpha(target);
            return;
        }
        var r = StartRoutine(Fade(target, duration));
        // A routine that has ended by now has already cleared fade, so storing it would leave
        // IsFading true for good.
        fade = r.IsRunning ? r : null;
    }

    public bool IsEnabledTarget() => enabledTarget;

    protected override void OnDisable()
    {
        if (fade is null) return;
        StopFade();
        // A stopped routine cannot reach its final step, so the end state is set here; otherwise
        // the graphics would stay half faded and the button off.
        ApplyAlpha(enabledTarget ? 1f : 0f);
    }

    private void StopFade()
    {
        if (fade is null) return;
        StopRoutine(fade);
        fade = null;
    }

    private void ApplyAlpha(float a)
    {
        var on = a > 0.5f;
        for (var i = 0; i < images.Length; i++)
        {
            // The stored colour takes the new alpha too, so only red, green and blue survive from
            // the capture and a shown graphic ends at alpha 1.
            spriteColors[i].A = a;
            images[i].Color = spriteColors[i];
            images[i].Enabled = on;
        }
        for (var i = 0; i < labels.Length; i++)
        {
            textColors[i].A = a;
            labels[i].Color = textColors[i];
            labels[i].Enabled = on;
        }
        currentValue = a;
        if (button is not null) button.Enabled = on;
    }

    private IEnumerator Fade(float target, float duration)
    {
        if (button is not null) button.Enabled = false;
        // Time starts one frame in, so the first step already moves. A duration of 0 skips the
        // loop, and with it the division.
        var t = Time.DeltaTime;
        var u = currentValue;
        while (t < duration)
        {
            // Starting from the current alpha avoids a jump when a fade is reversed. Fading out
            // from 1 over 0.2 s, t = 0.05 gives 1 + 0.25 * (0 - 1) = 0.75.
            var v = u + Math.Clamp(t / duration, 0f, 1f) * (target - u);
            currentValue = v;
            for (var i = 0; i < images.Length; i++) { images[i].Color = spriteColors[i].WithAlpha(v); images[i].Enabled = true; }
            for (var i = 0; i < labels.Length; i++) { labels[i].Color = textColors[i].WithAlpha(v); labels[i].Enabled = true; }
            yield return null;
            t += Time.DeltaTime;
        }
        ApplyAlpha(target);
        fade = null;
    }
}
