using System.Numerics;

namespace Kolvo.Engine;

/// <summary>
/// A body the physics step moves: <see cref="MoveRotation"/> and <see cref="MovePosition"/> set its pose (call them
/// from a fixed step); a body that is not kinematic also integrates its velocities and gravity at every fixed step.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    public bool IsKinematic { get; set; } = true;
    public bool UseGravity { get; set; }
    public Vector3 Velocity { get; set; }
    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity { get; set; }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;
    public void MovePosition(Vector3 position) => Transform.Position = position;

    protected internal override void FixedUpdate()
    {
        if (IsKinematic) return;
        var dt = Time.FixedDeltaTime;
        if (UseGravity) Velocity += new Vector3(0, -9.81f, 0) * dt;
        Transform.Position += Velocity * dt;
        var w = AngularVelocity;
        var angle = w.Length() * dt;
        if (angle > 0) Transform.Rotation = Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * Transform.Rotation;
    }
}
