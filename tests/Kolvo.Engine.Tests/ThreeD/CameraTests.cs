/*
 * Checks the camera's conversions between world, viewport and screen, its projection, its handling
 * of bad settings and the choice of the main camera. MakeCamera builds a posed camera, and the
 * expected pixels are worked out by hand for the host's 1280 × 720 screen. Screen y grows upwards
 * from the bottom, and the z of a screen point is the depth along the view direction in world
 * units. The test framework creates a new instance for each test case, so cases share no host or
 * cameras.
 */
using System.Numerics;
using Kolvo.Engine;

namespace Kolvo.Engine.Tests.ThreeD;

public sealed class CameraTests : IDisposable
{
    private readonly Host host = TestHosts.New();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The position is set before LookAt because the direction is taken from where the camera
    /// stands. The tag defaults to the main camera's, so a test about choosing a camera has to pass
    /// another one explicitly.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, float fov = 60f, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject("Camera") { Tag = tag };
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return cam;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void A_table_camera_sees_its_look_at_point_at_the_screen_centre_with_world_x_to_the_right()
    {
        var cam = MakeCamera(new Vector3(0, 10, -10), Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The depth is the distance from (0, 10, -10) to the origin, √(100 + 100), about 14.14,
        // since the point lies straight ahead.
        Near(new Vector3(640, 360, MathF.Sqrt(200)), centre);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 640);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, 1)).Y > 360, "farther across the table is higher on the screen");

        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Near(Vector3.Normalize(new Vector3(0, -1, 1)), ray.Direction);
        // IntersectPlane gives the distance along the ray, and GetPoint turns it back into the
        // point on the table plane, here the one the camera looks at.
        Assert.True(ray.IntersectPlane(-Vector3.UnitY, Vector3.Zero, out var d));
        Near(Vector3.Zero, ray.GetPoint(d));
    }

    /// <summary>
    /// Third row traced: at depth 5 the view reaches 5 up and 5 · 16/9 sideways. x is minus half of
    /// that reach, so 640 - 320 = 320; y is -1.25 / 5 = -0.25 of it, so 360 - 90 = 270.
    /// </summary>
    [Theory]
    // Camera at the origin looking along +z, 90 degree field of view, 1280 × 720: tan(45°) = 1, aspect 16/9.
    [InlineData(0, 0, 5, 640, 360)]
    [InlineData(16f / 9 * 5, 5, 5, 1280, 720)]
    [InlineData(-16f / 9 * 2.5f, -1.25f, 5, 320, 270)]
    [InlineData(0, -10, 10, 640, 0)]
    public void World_points_project_to_hand_computed_pixels(float x, float y, float z, float sx, float sy)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ, fov: 90);
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Near(new Vector3(sx, sy, z), s, 0.01f);
        var v = cam.WorldToViewportPoint(new Vector3(x, y, z));
        Near(new Vector3(sx / 1280, sy / 720, z), v, 1e-4f);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1280, 720, 30)]
    [InlineData(100.5f, 600.25f, 7.5f)]
    [InlineData(1279, 1, 0.5f)]
    public void Screen_points_round_trip_through_the_world(float x, float y, float depth)
    {
        var cam = MakeCamera(new Vector3(1, 4, -6), new Vector3(0.5f, 0, 0.5f), fov: 45);
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        Near(new Vector3(x, y, depth), cam.WorldToScreenPoint(world), 0.01f);
        // The screen ray through the same pixel passes through that world point.
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        // The dot product finds the spot on the ray closest to the world point; if the two
        // coincide, the point lies on the ray.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Near(world, ray.GetPoint(along), 1e-3f);
        // A slanted ray meets the near plane farther out than the near distance, by 1 / cos of its
        // angle to the view direction. The screen corner is about 40° off at this field of view,
        // so 45° is a sufficient bound.
        Assert.True(Vector3.Distance(ray.Origin, cam.Transform.Position) < 0.31f / MathF.Cos(45 * Maths.Deg2Rad), "rays start on the near plane");
    }

    [Fact]
    public void The_projection_maps_near_and_far_to_the_ends_of_the_depth_range()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 100f;
        var p = cam.ProjectionMatrix;
        // Depth runs from -1 at the near plane to 1 at the far plane, not from 0 to 1 as in the
        // projection helpers of System.Numerics.
        Assert.Equal(-1f, Maths.MultiplyPoint(p, new Vector3(0, 0, 0.5f)).Z, 4);
        Assert.Equal(1f, Maths.MultiplyPoint(p, new Vector3(0, 0, 100f)).Z, 4);
        // The far point at the right edge of the screen, as a die's entry point uses it.
        var edge = cam.ScreenToWorldPoint(new Vector3(1280, 360, 100));
        // Half the height at depth 100 is 100 · tan 30°, about 57.7, and the aspect of 16/9 widens
        // it to about 102.6.
        Near(new Vector3(100 * MathF.Tan(30 * Maths.Deg2Rad) * 16f / 9, 0, 100), edge, 0.01f);
        // Projection × world-to-camera, chained in row-vector order, agrees with the screen conversion.
        var world = new Vector3(2, -1, 9);
        var ndc = Maths.MultiplyPoint(cam.WorldToCameraMatrix * cam.ProjectionMatrix, world);
        var s = cam.WorldToScreenPoint(world);
        Assert.Equal((ndc.X + 1) / 2 * 1280, s.X, 2);
    }

    [Fact]
    public void A_bad_clip_range_or_field_of_view_is_kept_usable()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        // The bad near distance and the NaN angle read back as usable values. The far plane set in
        // front of the near one must still give a projection with finite results.
        cam.NearClipPlane = -1;
        cam.FieldOfView = float.NaN;
        cam.FarClipPlane = 0.1f; // nearer than near
        Assert.Equal(0.3f, cam.NearClipPlane);
        Assert.Equal(60f, cam.FieldOfView);
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.True(float.IsFinite(s.X) && float.IsFinite(s.Y));
    }

    [Fact]
    public void The_main_camera_is_the_tagged_enabled_one()
    {
        Assert.Null(Camera.Main);
        // With no tagged camera an untagged one is used. The tagged one wins as soon as it exists,
        // and loses its place when either its component is disabled or its object is inactive.
        var plain = MakeCamera(Vector3.Zero, Vector3.UnitZ, tag: GameObject.Untagged);
        Assert.Same(plain, Camera.Main);
        var main = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Same(plain, Camera.Main);
        main.Enabled = true;
        main.GameObject.SetActive(false);
        Assert.Same(plain, Camera.Main);
        EngineObject.Destroy(plain.GameObject);
        // The step lets the destruction take effect. The tagged camera still exists but is
        // inactive, so nothing is left to return.
        host.Step();
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void The_camera_follows_the_screen_size()
    {
        var cam = MakeCamera(new Vector3(0, 10, -10), Vector3.Zero);
        // The existing camera picks up the new size without being touched: the centre moves to
        // (400, 600), while the depth does not depend on the screen.
        host.SetScreenSize(800, 1200);
        Near(new Vector3(400, 600, MathF.Sqrt(200)), cam.WorldToScreenPoint(Vector3.Zero));
        Assert.Equal(800f / 1200f, cam.Aspect, 5);
    }
}
