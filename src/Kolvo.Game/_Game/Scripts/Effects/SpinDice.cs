using System.Collections;
using System.Numerics;
using Kolvo.Engine;

/// <summary>
/// A decorative die that spins back to its rest orientation through four turns when it is shown (after
/// <see cref="delay"/>) and, with a sound, when it is tapped while at rest.
/// </summary>
public sealed class SpinDice : Behaviour, IPointerClickHandler
{
    public const float SpinTime = 2f;
    /// <summary>The first spin's axis, the direction (5, 0, 4).</summary>
    public static readonly Vector3 FirstAxis = new(0.78086877f, 0, 0.62469506f);

    public float delay;
    private Routine? spin;
    private Routine? delayed;
    public bool first = true;
    public PlayRandomSound? randomSound;

    public bool IsSpinning => spin is not null;

    protected override void Awake() => randomSound ??= GetComponent<PlayRandomSound>();

    protected override void OnEnable() => delayed = StartRoutine(SpinAfterDelay());

    public void OnPointerClick(PointerEventData e)
    {
        if (spin is null) StartSpin(sound: true);
    }

    // The handle is cleared here too: a spin cut short by hiding would otherwise keep the die from ever spinning again.
    protected override void OnDisable()
    {
        Transform.LocalRotation = Quaternion.Identity;
        if (delayed is not null) { StopRoutine(delayed); delayed = null; }
        if (spin is not null) { StopRoutine(spin); spin = null; }
    }

    private IEnumerator SpinAfterDelay()
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        delayed = null;
        StartSpin(sound: false);
    }

    private void StartSpin(bool sound)
    {
        var r = StartRoutine(Spin(sound));
        spin = r.IsRunning ? r : null;
    }

    private IEnumerator Spin(bool sound)
    {
        if (sound) randomSound?.PlaySound();
        var axis = first ? FirstAxis : Vector3.Transform(-Vector3.UnitX, Maths.AngleAxis(GameRandom.Range(0.01f, 359.99f), Vector3.UnitZ));
        var q = Maths.AngleAxis(90f, axis);
        var t = Time.DeltaTime;
        while (t < SpinTime)
        {
            var s = Math.Clamp(1 - t / SpinTime, 0f, 1f);
            var k = 3 * s * s - 2 * s * s * s;
            Transform.LocalRotation = Maths.SlerpUnclamped(Quaternion.Identity, q, 16 * k);
            yield return null;
            t += Time.DeltaTime;
        }
        Transform.LocalRotation = Quaternion.Identity;
        spin = null;
        first = false;
    }
}
