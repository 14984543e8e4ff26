using System.Numerics;

namespace Kolvo.Engine;

public enum LightType { Directional, Point }

/// <summary>
/// A light. A directional light shines along its object's forward (+z) axis everywhere; a point light shines from
/// its position and fades out at <see cref="Range"/>. Disabling the component switches the light off.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Point lights only: the distance at which the light has faded to nothing.</summary>
    public float Range { get; set; } = 2f;

    /// <summary>The way the light travels (a directional light's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The first enabled light of the running engine, or null.</summary>
    public static Light? First
    {
        get
        {
            var e = Engine.Current;
            if (e is null) return null;
            var lights = World3D.Of(e).lights;
            return lights.Count > 0 ? lights[0] : null;
        }
    }

    protected internal override void OnEnable() => World3D.Add(World3D.Of(GameObject.engine).lights, this);
    protected internal override void OnDisable() => World3D.Of(GameObject.engine).lights.Remove(this);
}
