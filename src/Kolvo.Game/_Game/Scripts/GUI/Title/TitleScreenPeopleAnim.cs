using System.Collections;
using System.Numerics;
using Kolvo.Engine;

/// <summary>A figure of the title picture: pressed, it swells and settles back in half a second with a random sound.</summary>
public sealed class TitleScreenPeopleAnim : Behaviour, IPointerDownHandler
{
    public const float duration = 0.5f;
    public const float animSize = 1.0f;

    private Routine? thisAnim;
    private Vector3 initialScale;
    public PlayRandomSound? playRandomSound;

    public bool IsBumping => thisAnim is not null;

    protected override void Awake()
    {
        initialScale = Transform.LocalScale;
        playRandomSound ??= GetComponent<PlayRandomSound>();
    }

    public void OnPointerDown(PointerEventData e) => Press();

    public void Press()
    {
        if (thisAnim is not null) return;
        var r = StartRoutine(Bump());
        thisAnim = r.IsRunning ? r : null;
        playRandomSound?.PlaySound();
    }

    // A hidden figure loses its routine; it must come back at its own size and able to bump again.
    protected override void OnDisable()
    {
        if (thisAnim is null) return;
        StopRoutine(thisAnim);
        thisAnim = null;
        Transform.LocalScale = initialScale;
    }

    private IEnumerator Bump()
    {
        var t = 0f;
        while (true)
        {
            t += Time.DeltaTime;
            if (t >= duration) break;
            // a triangle up to 0.25 at mid-time, eased
            var p = 0.25f - MathF.Abs(t - 0.25f);
            var s = 3 * p * p - 2 * p * p * p;
            Transform.LocalScale = initialScale * (animSize + s);
            yield return null;
        }
        Transform.LocalScale = initialScale;
        thisAnim = null;
    }
}
