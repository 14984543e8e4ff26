using System.Numerics;
using Kolvo.Engine;

/// <summary>
/// Sways the table camera with the device's rotation rate. The sway is an offset from the camera's authored
/// angles, kept within [minRotation, maxRotation], so a device without a gyroscope keeps the authored view.
/// </summary>
public class AccelerationBasedRotation : Behaviour
{
    private RotateCameraAroundPivot? rot;
    public float rotationAmout = 0.1f;
    private float velocityX;
    private float velocityY;
    public float minRotation = -10f;
    public float maxRotation = 10f;
    public Vector3 acc;
    public float webGLSpeed = 0.1f;
    private float restX;
    private float restY;

    protected override void Start()
    {
        rot = GetComponent<RotateCameraAroundPivot>();
        if (rot is null) return;
        restX = rot.rotateX;
        restY = rot.rotateY;
    }

    protected override void Update()
    {
        if (rot is null) return;
        acc = -Input.GyroRotationRate * rotationAmout;
        var dt = Time.DeltaTime;
        rot.rotateX = Step(rot.rotateX, restX, acc.X, ref velocityX, dt);
        rot.rotateY = Step(rot.rotateY, restY, acc.Y, ref velocityY, dt);
    }

    private float Step(float current, float rest, float push, ref float velocity, float dt)
    {
        var target = rest + ClampAngle(current - rest + push, minRotation, maxRotation);
        return Maths.SmoothDampAngle(current, target, ref velocity, dt, float.PositiveInfinity, dt);
    }

    /// <summary>The angle wrapped into (−180, 180] and clamped to [min, max].</summary>
    public float ClampAngle(float value, float min, float max)
    {
        if (value > 180f) value -= 360f;
        if (value < -180f) value += 360f;
        return Math.Clamp(value, min, max);
    }
}
