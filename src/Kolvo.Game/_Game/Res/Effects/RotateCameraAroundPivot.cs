using System.Numerics;
using Kolvo.Engine;

/// <summary>
/// Puts the camera on a sphere round the world origin at the given angles and turns it to look at
/// <see cref="atPoint"/>; the distance is measured to that point once, at the start.
/// </summary>
public class RotateCameraAroundPivot : Behaviour
{
    public float rotateX;
    public float rotateY;
    public Vector3 atPoint;
    public float distance;
    public bool autoSetDistance = true;

    protected override void Start()
    {
        if (autoSetDistance) distance = Vector3.Distance(Transform.Position, atPoint);
    }

    // After every-frame work, so a sway of this frame is seen at once.
    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        Transform.Position = Vector3.Transform(new Vector3(0, 0, -distance), Maths.Euler(rotateX, rotateY, 0));
        Transform.LookAt(atPoint);
    }
}
