/*
 * Keeps the requested state apart from the button's own: SetInteractable records the request,
 * locks the button and starts one Tween per label, and each tween hands the requested state to the
 * button as it ends. With no labels, or with either object inactive, colours and state are applied
 * at once. OnDisable uses the recorded request to finish tweens that were cut short.
 */
using System.Collections;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// Tweens a button's label colours when its interactable state changes; the button stays locked until the tween
/// ends. Add it after the button and its labels.
/// </summary>
public sealed class AnimatedButtonDisable : Behaviour
{
    public Color normalTextColor = Color.White;
    public Color disabledTextColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Button? button;
    public Text[] labels = Array.Empty<Text>();
    public float animationTime = 0.1f;
    /// <summary>
    /// The state last asked for; the button's own flag can still be false while labels tween
    /// towards it.
    /// </summary>
    public bool buttonInteractable;
    private readonly List<Routine> tweens = new();

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        if (labels.Length == 0) labels = GetComponentsInChildren<Text>(includeInactive: true).ToArray();
        buttonInteractable = button?.Interactable ?? false;
    }

    public void SetInteractable(bool interactable)
    {
        // Compared with the last request, so repeating it mid-tween restarts nothing.
        if (interactable == buttonInteractable || button is null) return;
        buttonInteractable = interactable;
        button.Interactable = false;
        var target = interactable ? normalTextColor : disabledTextColor;
        if (button.GameObject.ActiveInHierarchy && GameObject.ActiveInHierarchy && labels.Length > 0)
        {
            foreach (var label in labels)
            {
                var r = StartRoutine(Tween(label, target, interactable));
                // A tween can end inside StartRoutine, when animationTime is no longer than one
                // frame; only running ones need stopping later.
                if (r.IsRunning) tweens.Add(r);
            }
            return;
        }
        foreach (var label in labels) label.Color = target;
        button.Interactable = interactable;
    }

    // Switched off mid-tween: the tweens would die unfinished and leave the button locked, so finish them now.
    protected override void OnDisable()
    {
        if (tweens.Count == 0) return;
        foreach (var r in tweens) StopRoutine(r);
        tweens.Clear();
        var target = buttonInteractable ? normalTextColor : disabledTextColor;
        foreach (var label in labels) label.Color = target;
        if (button is not null) button.Interactable = buttonInteractable;
    }

    private IEnumerator Tween(Text label, Color target, bool interactable)
    {
        var c = label.Color;
        // Starting one frame in makes the first step visible: 0.02 of 0.1 seconds gives 20% of the
        // way. A zero animationTime skips the loop and its division.
        var t = Time.DeltaTime;
        while (t < animationTime)
        {
            label.Color = AnimatedText.Lerp(c, target, Math.Clamp(t / animationTime, 0f, 1f));
            yield return null;
            t += Time.DeltaTime;
        }
        label.Color = target;
        if (button is not null) button.Interactable = interactable;
        tweens.RemoveAll(r => !r.IsRunning);
    }
}
