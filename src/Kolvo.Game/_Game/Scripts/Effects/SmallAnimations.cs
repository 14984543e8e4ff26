using System.Collections;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>Pulses an image when the locked input field beside it is tapped.</summary>
public sealed class AnimateImageSizeOnDisable : Behaviour
{
    public const float PulseTime = 0.5f;

    public InputField? inputField;
    public EventTrigger? trigger;
    public Image? otherImage;
    private Routine? pulse;

    protected override void Awake()
    {
        inputField ??= GetComponent<InputField>();
        trigger = GetComponent<EventTrigger>() ?? GameObject.AddComponent<EventTrigger>();
    }

    protected override void Start() => trigger?.Add(EventTriggerType.PointerClick, _ => OnClicked());

    private void OnClicked()
    {
        var interactable = inputField?.Interactable ?? false;
        if (!interactable && otherImage is not null)
        {
            if (pulse is not null) StopRoutine(pulse);
            pulse = StartRoutine(Pulse(otherImage.Transform));
        }
        Log.Info("Anim" + interactable);
    }

    /// <summary>Ease-in-out from 1 at 0 to 1.4 at 1.</summary>
    public static float PulseCurve(float x) => 1 + 0.4f * (3 * x * x - 2 * x * x * x);

    private IEnumerator Pulse(Transform target)
    {
        var t = Time.DeltaTime;
        while (t < PulseTime)
        {
            var s = PulseCurve(Maths.PingPong(t, PulseTime / 2));
            target.LocalScale = new Vector3(s, s, s);
            yield return null;
            t += Time.DeltaTime;
        }
        target.LocalScale = Vector3.One;
        pulse = null;
    }
}

/// <summary>Pulses the alpha of an image from 0 to 1 and back.</summary>
public sealed class AlphaAnimation : Behaviour
{
    public Image? img;
    public Color color;
    public float speed = 2f;

    protected override void Start()
    {
        img ??= GetComponent<Image>();
        if (img is not null) color = img.Color;
    }

    protected override void Update()
    {
        if (img is null) return;
        img.Color = color.WithAlpha(Maths.PingPong(Time.GameTime * speed, 1f));
    }
}

/// <summary>Scales its object in from nothing whenever it is shown, optionally staggered by its sibling index.</summary>
public sealed class ApearOnStart : Behaviour
{
    private Routine? routine;
    public Vector3 _startScale;
    public Animator? _animator;
    /// <summary>Share of the start scale over the share of <see cref="Duration"/> passed; straight when none is set.</summary>
    public AnimationCurve? scaleCurve;
    public float Duration = 0.3f;
    public float StartDelay;
    public bool useChildIndexForDelay;

    protected override void Awake()
    {
        _startScale = Transform.LocalScale;
        _animator ??= GetComponent<Animator>();
    }

    protected override void OnEnable()
    {
        if (routine is not null) StopRoutine(routine);
        routine = StartRoutine(Appear());
    }

    protected override void OnDisable()
    {
        if (routine is null) return;
        StopRoutine(routine);
        routine = null;
    }

    private IEnumerator Appear()
    {
        if (_animator is not null) _animator.Enabled = false;
        Transform.LocalScale = Vector3.Zero;
        if (useChildIndexForDelay) yield return new WaitSeconds(StartDelay * Transform.GetSiblingIndex());
        else if (StartDelay > 0) yield return new WaitSeconds(StartDelay);
        var t = 0f;
        while (t < Duration)
        {
            yield return null;
            t += Time.DeltaTime;
            var k = scaleCurve?.Evaluate(t / Duration) ?? t / Duration;
            Transform.LocalScale = _startScale * Math.Clamp(k, 0f, 1f);
        }
        Transform.LocalScale = _startScale;
        if (_animator is not null) _animator.Enabled = true;
        routine = null;
    }
}

/// <summary>A line wound into a rising spiral that turns about the vertical axis.</summary>
public sealed class SpiralEffect : Behaviour
{
    public LineRenderer? lr;
    public float radius = 0.1f;
    public float degrees = 360f;
    public float elevationPr360 = 1f;
    public float segments = 30f;
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 30f;

    protected override void Start()
    {
        lr ??= GetComponent<LineRenderer>();
        if (lr is null) return;
        lr.UseWorldSpace = false;
        lr.SetPositions(Points());
    }

    protected override void Update() => Transform.Rotation = Maths.Euler(0, rotationSpeed * Time.GameTime, 0);

    /// <summary>The spiral's points in the line's local space: one per whole step up to <see cref="segments"/>.</summary>
    public List<Vector3> Points()
    {
        var a = degrees * MathF.PI / 180f;
        var points = new List<Vector3>();
        for (var b = 0; b <= segments; b++)
        {
            // Without segments there is no turn to spread; the angle stays 0 instead of 0/0.
            var angle = segments > 0 ? a * b / segments : 0;
            points.Add(new Vector3(radius * MathF.Sin(angle), elevationPr360 * (2 * a / MathF.PI) * b, radius * MathF.Cos(angle)));
        }
        return points;
    }
}

/// <summary>Turns a rigid body about the vertical axis at every physics step, on top of its start rotation.</summary>
public sealed class Rotator : Behaviour
{
    public Rigidbody? rb;
    public Quaternion quat = Quaternion.Identity;
    /// <summary>Degrees per second.</summary>
    public float speed = 90f;

    protected override void Start()
    {
        rb ??= GetComponent<Rigidbody>();
        quat = Transform.Rotation;
    }

    protected override void FixedUpdate() => rb?.MoveRotation(Maths.Euler(0, Time.GameTime * speed, 0) * quat);
}

/// <summary>Clears the input field beside it and puts the caret back for typing; bind <see cref="Clear"/> to a button.</summary>
public sealed class DeleteText : Behaviour
{
    public void Clear()
    {
        if (GetComponent<InputField>() is not { } field) return;
        field.Value = "";
        field.CaretPosition = 0;
        field.Select();
        field.ActivateInputField();
    }
}

/// <summary>Holds the global time scale at its value every frame.</summary>
public sealed class GameTimeScaler : Behaviour
{
    public float timeScale = 1f;

    protected override void Update() => Time.TimeScale = timeScale;
}

/// <summary>A marker that scenes put on objects; it does nothing.</summary>
public sealed class InvokeTrigger : Behaviour
{
}
