using System.Numerics;

namespace Kolvo.Engine;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>A shape that rays and pointer events can hit. Only active and enabled colliders take part.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>The first point where <paramref name="ray"/> (world space) meets the shape within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable() => World3D.Add(World3D.Of(GameObject.engine).colliders, this);
    protected internal override void OnDisable() => World3D.Of(GameObject.engine).colliders.Remove(this);

    /// <summary>Hit test in the collider's local space, so rotation and uneven scale come for free.</summary>
    protected bool RaycastLocal(Ray ray, float maxDistance, Func<Vector3, Vector3, (bool Hit, float T, Vector3 Normal)> local, out RaycastHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (d.LengthSquared() < 1e-20f) return false;
        var (ok, t, n) = local(o, d);
        if (!ok || t < 0) return false;
        var toWorld = Transform.LocalToWorldMatrix;
        var point = Vector3.Transform(o + d * t, toWorld);
        var distance = Vector3.Dot(point - ray.Origin, ray.Direction);
        if (distance < 0 || distance > maxDistance) return false;
        // Normals go through the inverse transpose; in row-vector form that is TransformNormal by the inverse's transpose.
        var normal = Maths.Normalize(Vector3.TransformNormal(n, Matrix4x4.Transpose(toLocal)));
        hit = new RaycastHit(this, distance, point, normal);
        return true;
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorldMatrix);

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) =>
        RaycastLocal(ray, maxDistance, (o, d) =>
        {
            var box = new Bounds(Center, Size);
            var mn = box.Min;
            var mx = box.Max;
            float tMin = 0, tMax = float.PositiveInfinity;
            var normal = Vector3.Zero;
            for (var axis = 0; axis < 3; axis++)
            {
                var oa = Get(o, axis);
                var da = Get(d, axis);
                float lo = Get(mn, axis), hi = Get(mx, axis);
                if (MathF.Abs(da) < 1e-12f)
                {
                    if (oa < lo || oa > hi) return (false, 0, default);
                    continue;
                }
                var t1 = (lo - oa) / da;
                var t2 = (hi - oa) / da;
                var sign = -1f;
                if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
                if (t1 > tMin)
                {
                    tMin = t1;
                    normal = Axis(axis) * sign;
                }
                tMax = MathF.Min(tMax, t2);
                if (tMin > tMax) return (false, 0, default);
            }
            if (normal == Vector3.Zero) normal = -Maths.Normalize(d); // started inside
            return (true, tMin, normal);
        }, out hit);

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    private static Vector3 Axis(int axis) => axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public override Bounds Bounds => new Bounds(Center, new Vector3(Radius * 2)).Transformed(Transform.LocalToWorldMatrix);

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) =>
        RaycastLocal(ray, maxDistance, (o, d) =>
        {
            var oc = o - Center;
            var a = Vector3.Dot(d, d);
            var b = Vector3.Dot(oc, d);
            var c = Vector3.Dot(oc, oc) - Radius * Radius;
            var disc = b * b - a * c;
            if (disc < 0) return (false, 0, default);
            var sq = MathF.Sqrt(disc);
            var t = (-b - sq) / a;
            if (t < 0) t = (-b + sq) / a; // started inside
            if (t < 0) return (false, 0, default);
            return (true, t, Maths.Normalize(o + d * t - Center));
        }, out hit);
}

/// <summary>Ray queries against the active colliders of the running engine.</summary>
public static class Physics
{
    /// <summary>The nearest hit along <paramref name="ray"/>, if any.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(World3D.Current, ray, out hit, maxDistance);

    public static bool Raycast(World3D world, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var found = false;
        foreach (var c in world.colliders)
        {
            if (!c.Raycast(ray, maxDistance, out var h)) continue;
            if (found && h.Distance >= hit.Distance) continue;
            hit = h;
            found = true;
        }
        return found;
    }

    /// <summary>Every hit along <paramref name="ray"/>, nearest first.</summary>
    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity) =>
        RaycastAll(World3D.Current, ray, maxDistance);

    public static List<RaycastHit> RaycastAll(World3D world, Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in world.colliders)
            if (c.Raycast(ray, maxDistance, out var h)) hits.Add(h);
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    /// <summary>The topmost (nearest) collider under a screen point as the main camera sees it.</summary>
    public static bool PickTopmost(Vector2 screenPoint, out RaycastHit hit) => World3D.Current.Raycaster.Pick(screenPoint, out hit);
}

/// <summary>
/// Gives the engine's pointer dispatch the colliders under a screen point, seen through the main camera: one hit
/// per collider, on the world layer, its distance measured along the camera ray.
/// </summary>
public sealed class ColliderRaycaster : IPointerRaycaster
{
    private readonly World3D world;

    internal ColliderRaycaster(World3D world) => this.world = world;

    /// <summary>The camera whose rays are cast; null uses the main camera.</summary>
    public Camera? EventCamera { get; set; }

    private Camera? ActiveCamera
    {
        get
        {
            if (EventCamera is { } c && c.IsAlive() && c.IsActiveAndEnabled) return c;
            foreach (var cam in world.cameras)
                if (cam.GameObject.Tag == Camera.MainCameraTag) return cam;
            return world.cameras.Count > 0 ? world.cameras[0] : null;
        }
    }

    public void Raycast(Vector2 screenPoint, List<PointerHit> hits)
    {
        var cam = ActiveCamera;
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(screenPoint);
        foreach (var c in world.colliders.ToArray())
            if (c.Raycast(ray, float.PositiveInfinity, out var h))
                hits.Add(new PointerHit(c.GameObject, PointerHit.WorldLayer, 0, h.Distance, h.Point));
    }

    /// <summary>The nearest collider under a screen point; false when nothing is hit or there is no camera.</summary>
    public bool Pick(Vector2 screenPoint, out RaycastHit hit)
    {
        hit = default;
        var cam = ActiveCamera;
        return cam is not null && Physics.Raycast(world, cam.ScreenPointToRay(screenPoint), out hit);
    }
}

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
