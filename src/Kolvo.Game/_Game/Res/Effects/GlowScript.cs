using System.Collections;
using Kolvo.Engine;

/// <summary>
/// The glow of a held die: its material colour pulses between two colours while the component is enabled, and its
/// light flashes up and down once when the die is taken.
/// </summary>
public class GlowScript : Behaviour
{
    private MeshRenderer? meshRenderer;
    public Color colorFrom = Color.White;
    public Color colorTo = Color.White;
    public AnimationCurve? animationCurve;
    public Light? aLight;
    public float fromLightIntensity = 0.8f;
    public float toLightIntensity = 5f;
    public float lightSpeed = 0.5f;
    private float randomOffset;
    public float flashSpeed = 1f;
    private Color initialColor;

    /// <summary>True flashes the light and starts the pulse; false stops the pulse (a running flash runs out).</summary>
    public bool LightOn
    {
        set
        {
            if (value) StartRoutine(Flash());
            Enabled = value;
        }
    }

    private Light? OwnLight => aLight ??= GetComponent<Light>();

    protected override void Start()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        randomOffset = GameRandom.Range(0f, 10f);
        _ = OwnLight;
        if (meshRenderer?.SharedMaterial is { } m) initialColor = m.Color;
    }

    protected override void OnEnable()
    {
        if (OwnLight is { } l) l.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (OwnLight is { } l) l.Enabled = false;
    }

    protected override void Update()
    {
        if (meshRenderer?.Material is not { } material) return;
        var t = animationCurve?.Evaluate(randomOffset + lightSpeed * Time.GameTime) ?? 0f;
        material.Color = Color.Lerp(colorFrom, colorTo, Maths.Clamp01(t));
    }

    /// <summary>The flash's light intensity at <paramref name="time"/>: up to full at 1, back to nothing at 2.</summary>
    public static float FlashIntensity(float time, float peak)
    {
        var r = time % 2f;
        return (1 - MathF.Abs(r - 1)) * peak;
    }

    private IEnumerator Flash()
    {
        var light = OwnLight;
        if (light is null) yield break;
        light.Enabled = true;
        var time = Time.DeltaTime * flashSpeed;
        while (time < 2f)
        {
            light.Intensity = FlashIntensity(time, toLightIntensity);
            yield return null;
            time += Time.DeltaTime * flashSpeed;
        }
        light.Enabled = false;
    }
}
