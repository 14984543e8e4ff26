using System.Collections;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// A ring that empties over whole seconds while pulsing digits count down, then calls back; or, as a spinner, a
/// short arc of the same ring turning for ever.
/// </summary>
public sealed class CountDownTimer : Behaviour
{
    public Text? textComponent;
    public Transform? textTransform;
    public Image? image;
    private Routine? countdown;
    private Routine? spinner;
    /// <summary>Scale of the digits over each second, read at 0 to 1.</summary>
    public AnimationCurve? animationCurve;
    public float timeSpend;
    /// <summary>Spinner speed in degrees per second; negative turns clockwise.</summary>
    public float rotationTime = -75f;

    public bool IsCounting => countdown is { IsRunning: true };
    public bool IsAnimating => spinner is not null;

    protected override void Start() => textTransform = textComponent?.Transform;

    private Transform? Digits => textTransform ??= textComponent?.Transform;

    public void CountdownFrom(int seconds, Action<CountDownTimer>? callback)
    {
        Stop();
        countdown = StartRoutine(Countdown(Math.Max(0, seconds), callback));
    }

    public void Stop()
    {
        if (countdown is null) return;
        StopRoutine(countdown);
        countdown = null;
    }

    public void Reset()
    {
        if (image is not null) image.FillAmount = 0;
        if (textComponent is not null) textComponent.Value = "0";
    }

    public void Show() => SetShown(true);
    public void Hide() => SetShown(false);

    private void SetShown(bool shown)
    {
        if (textComponent is not null) textComponent.Enabled = shown;
        if (image is not null) image.Enabled = shown;
    }

    /// <summary>Starts the spinner; <paramref name="offset"/> in turns sets spinners side by side apart.</summary>
    public void Animate(float offset)
    {
        if (image is not null) image.FillAmount = 0.12f;
        if (!GameObject.ActiveInHierarchy) return;
        if (spinner is not null) StopRoutine(spinner);
        spinner = StartRoutine(Spin(offset));
    }

    public void StopAnimate()
    {
        if (spinner is null) return;
        if (image is not null) image.Enabled = false;
        StopRoutine(spinner);
        spinner = null;
    }

    private IEnumerator Countdown(int seconds, Action<CountDownTimer>? callback)
    {
        timeSpend = 0;
        SetFill(1);
        if (textComponent is not null) textComponent.Value = seconds.ToString();
        yield return null;
        while (true)
        {
            timeSpend += Time.DeltaTime;
            if (timeSpend >= seconds) break;
            SetFill(1 - timeSpend / seconds);
            if (textComponent is not null)
            {
                textComponent.Value = (seconds - (int)MathF.Floor(timeSpend)).ToString();
                // The last half second keeps whatever scale the pulse reached.
                if (timeSpend < seconds - 0.5f && animationCurve is not null && Digits is { } digits)
                {
                    var c = animationCurve.Evaluate(timeSpend % 1f);
                    digits.LocalScale = new Vector3(c, c, c);
                }
            }
            yield return null;
        }
        if (textComponent is not null)
        {
            textComponent.Value = "0";
            if (Digits is { } digits) digits.LocalScale = Vector3.One;
        }
        SetFill(0);
        callback?.Invoke(this);
    }

    private IEnumerator Spin(float offset)
    {
        if (image is not null) image.Enabled = true;
        yield return null;
        while (true)
        {
            Transform.LocalRotation = Maths.Euler(0, 0, Time.GameTime * rotationTime + offset * 360f);
            yield return null;
        }
    }

    private void SetFill(float amount)
    {
        if (image is not null) image.FillAmount = amount;
    }
}
