using System.Numerics;

namespace Kolvo.Engine;

/// <summary>
/// A perspective camera at its object's position, looking along the object's forward (+z) with its up (+y) at the
/// top of the screen. Screen points are pixels with the origin bottom-left and y up; viewport points run from 0 to
/// 1 across the screen. A screen point's z is the depth in world units along the camera's forward axis.
/// Camera space is left-handed like the world: x right, y up, z ahead.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float fieldOfView = 60f;
    private float near = 0.3f;
    private float far = 1000f;

    /// <summary>Vertical field of view in degrees, kept within (0, 179].</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 179f) : fieldOfView;
    }

    public float NearClipPlane
    {
        get => near;
        set => near = float.IsFinite(value) && value > 0 ? value : near;
    }

    public float FarClipPlane
    {
        get => far;
        set => far = float.IsFinite(value) && value > 0 ? value : far;
    }

    /// <summary>The colour the 3D pass clears to before drawing.</summary>
    public Color BackgroundColor { get; set; } = new(0.08f, 0.27f, 0.18f);

    /// <summary>Cameras draw from lowest to highest depth.</summary>
    public float Depth { get; set; }

    public int PixelWidth => GameObject.engine.Screen.Width;
    public int PixelHeight => GameObject.engine.Screen.Height;
    public float Aspect => PixelWidth / (float)PixelHeight;

    // The far plane must lie beyond the near one; a bad pair falls back to a thin slab past near.
    private float Far => far > near ? far : near * 1.001f + 0.001f;

    /// <summary>The first enabled camera tagged "MainCamera", or failing that the first enabled camera; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            var engine = Engine.Current;
            if (engine is null) return null;
            var cams = World3D.Of(engine).cameras;
            foreach (var c in cams)
                if (c.GameObject.Tag == MainCameraTag) return c;
            return cams.Count > 0 ? cams[0] : null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => World3D.Current.Cameras;

    protected internal override void OnEnable() => World3D.Add(World3D.Of(GameObject.engine).cameras, this);
    protected internal override void OnDisable() => World3D.Of(GameObject.engine).cameras.Remove(this);

    /// <summary>World to camera space (inverse of the camera's pose, ignoring its scale).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(pose, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// Camera space to clip space: x and y scaled by the field of view, depth z mapped to −1 at the near plane and
    /// +1 at the far plane after the division by w = z.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => Perspective(fieldOfView, Aspect, near, Far);

    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * Maths.Deg2Rad / 2f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (far - near),
            M34 = 1f,
            M43 = -2f * far * near / (far - near),
        };
        return m;
    }

    // ---- conversions ----

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        var w = clip.W == 0 ? 1e-7f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, cam.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The world point at viewport (x, y) and depth z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        Vector3.Transform(ViewportToCamera(viewport.X, viewport.Y, viewport.Z), CameraToWorldMatrix);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through viewport point (x, y), pointing away from the camera.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var toWorld = CameraToWorldMatrix;
        var onNear = Vector3.Transform(ViewportToCamera(viewport.X, viewport.Y, near), toWorld);
        var dir = onNear - Transform.Position;
        return new Ray(onNear, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    private Vector3 ViewportToCamera(float vx, float vy, float depth)
    {
        var tanHalf = MathF.Tan(fieldOfView * Maths.Deg2Rad / 2f);
        return new Vector3((vx * 2f - 1f) * tanHalf * Aspect * depth, (vy * 2f - 1f) * tanHalf * depth, depth);
    }

    /// <summary>Turns the camera's object to look at <paramref name="point"/> with world up at the top.</summary>
    public void LookAt(Vector3 point) => Transform.LookAt(point);
}

public static class TransformLookExtensions
{
    /// <summary>Turns the object so its forward axis points at <paramref name="point"/>, its up leaning to world up.</summary>
    public static void LookAt(this Transform t, Vector3 point) => t.LookAt(point, Vector3.UnitY);

    public static void LookAt(this Transform t, Vector3 point, Vector3 worldUp)
    {
        var dir = point - t.Position;
        if (dir.LengthSquared() < 1e-12f) return;
        t.Rotation = Maths.LookRotation(dir, worldUp);
    }

    /// <summary>Sets the local rotation from Euler angles in degrees (z, then x, then y).</summary>
    public static void SetLocalEulerAngles(this Transform t, Vector3 degrees) => t.LocalRotation = Maths.Euler(degrees);

    public static void SetEulerAngles(this Transform t, Vector3 degrees) => t.Rotation = Maths.Euler(degrees);

    public static Vector3 EulerAngles(this Transform t) => Maths.EulerAngles(t.Rotation);
    public static Vector3 LocalEulerAngles(this Transform t) => Maths.EulerAngles(t.LocalRotation);
}
