/*
 * Covers two areas: picking colliders through the camera, and moving bodies in fixed physics
 * steps. The picking tests place colliders in front of a tagged camera and query them by screen
 * point, by ray, or by a click that travels through the host to a pointer handler. The body tests
 * run ten frames of 0.1 s and compare the final pose with the one worked out from the elapsed
 * time. Both classes hold a host for the length of one test, and their objects live in its engine.
 */
using System.Numerics;
using Kolvo.Engine;

namespace Kolvo.Engine.Tests.ThreeD;

public sealed class PickingTests : IDisposable
{
    private readonly Host host = TestHosts.New();
    private readonly Camera cam;

    /// <summary>
    /// The camera is left unrotated at z = -10 and so looks along +z; the screen centre (640, 360)
    /// is then the ray along the z axis that the tests below count on.
    /// </summary>
    public PickingTests()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam = go.AddComponent<Camera>();
        go.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose() => host.Dispose();

    private static T Put<T>(string name, Vector3 at) where T : Collider, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Raycasters only append to the list, in no useful order, so the hits must be sorted with
    /// PointerHit.Compare before the first one means the topmost.
    /// </summary>
    private static List<PointerHit> HitsAt(Vector2 p)
    {
        var hits = new List<PointerHit>();
        foreach (var r in Engine.Current!.PointerRaycasters) r.Raycast(p, hits);
        hits.Sort(PointerHit.Compare);
        return hits;
    }

    [Fact]
    public void The_nearer_of_two_overlapping_colliders_is_picked_and_sorted_first()
    {
        var far = Put<BoxCollider>("Far", new Vector3(0, 0, 5));
        far.Size = new Vector3(4);
        var near = Put<SphereCollider>("Near", new Vector3(0.3f, 0, 0));
        var centre = new Vector2(640, 360);

        Assert.True(Physics.PickTopmost(centre, out var hit));
        Assert.Same(near, hit.Collider);
        // The sphere sits 0.3 to the side of the ray, which therefore meets it a little behind its
        // foremost point; the tolerance of 0.2 allows for that.
        Assert.Equal(new Vector3(0, 0, -0.5f), hit.Point, new Vector3Comparer(0.2f));

        var hits = HitsAt(centre);
        Assert.Equal(new[] { "Near", "Far" }, hits.Select(h => h.Target.Name));
        // The far box is 4 deep around z = 5, so its front is at z = 3, which is 13 from the
        // camera at z = -10.
        Assert.All(hits, h => Assert.Equal(PointerHit.WorldLayer, h.Layer));
        // Distance is measured along the camera ray from the near plane.
        Assert.Equal(13f - cam.NearClipPlane, hits[1].Distance, 3);

        // A disabled collider and an inactive object both drop out of picking, with no step in
        // between.
        near.Enabled = false;
        Assert.True(Physics.PickTopmost(centre, out hit));
        Assert.Same(far, hit.Collider);
        far.GameObject.SetActive(false);
        Assert.False(Physics.PickTopmost(centre, out _));
        Assert.Empty(HitsAt(centre));
    }

    [Fact]
    public void An_interface_hit_stays_on_top_of_a_nearer_world_hit()
    {
        Put<BoxCollider>("Die", Vector3.Zero);
        var hits = HitsAt(new Vector2(640, 360));
        // The distance of 1000 is far beyond the box's, so only the layer can put the button
        // first.
        hits.Add(new PointerHit(new GameObject("Button"), PointerHit.InterfaceLayer, 0, 1000f));
        hits.Sort(PointerHit.Compare);
        Assert.Equal("Button", hits[0].Target.Name);
    }

    [Fact]
    public void The_collider_raycaster_is_registered_once_per_engine()
    {
        // Two colliders of different types are added, and they must share one raycaster; a second
        // one would report the same hits twice.
        Put<BoxCollider>("A", Vector3.Zero);
        Put<SphereCollider>("B", Vector3.One);
        Assert.Single(Engine.Current!.PointerRaycasters.OfType<ColliderRaycaster>());
    }

    /// <summary>
    /// The expected z is minus the half extent facing the ray: half the diagonal, √2 / 2, for the
    /// turned box, 0.5 · 2 = 1 for the doubled one and 0.5 for the plain one.
    /// </summary>
    [Theory]
    // A box turned 45 degrees about y and stretched: the ray along +z meets its corner edge.
    [InlineData(45f, 1f, -0.7071f)]
    [InlineData(0f, 2f, -1f)]
    [InlineData(0f, 1f, -0.5f)]
    public void Boxes_are_hit_in_their_own_rotated_and_scaled_space(float yaw, float scale, float expectedZ)
    {
        var box = Put<BoxCollider>("Box", Vector3.Zero);
        box.Transform.Rotation = Maths.Euler(0, yaw, 0);
        box.Transform.LocalScale = new Vector3(scale);
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        Assert.True(box.Raycast(ray, 100, out var hit));
        Assert.Equal(expectedZ, hit.Point.Z, 3);
        // The distance is in world units even for a scaled box. Starting at z = -5, the turned box
        // is met after 5 - 0.7071 = 4.2929.
        Assert.Equal(5 + expectedZ, hit.Distance, 3);
        Assert.True(hit.Normal.Z < 0, "the normal faces the ray");
        Assert.False(box.Raycast(ray, 1f, out _), "out of reach");
        Assert.False(box.Raycast(new Ray(new Vector3(0, 0, -5), -Vector3.UnitZ), 100, out _), "behind the ray");
        Assert.False(box.Raycast(new Ray(new Vector3(0, 3, -5), Vector3.UnitZ), 100, out _), "passes above");
    }

    [Fact]
    public void A_die_seen_through_a_table_camera_is_found_under_its_own_screen_point()
    {
        // The camera is posed before the die's screen point is computed, since that point depends
        // on the pose.
        cam.Transform.Position = new Vector3(0, 10, -10);
        cam.Transform.LookAt(Vector3.Zero);
        var die = Put<BoxCollider>("Die", new Vector3(1.5f, 0.1f, 0.4f));
        die.Size = new Vector3(0.2f);
        var s = cam.WorldToScreenPoint(die.Transform.Position);
        Assert.True(Physics.PickTopmost(new Vector2(s.X, s.Y), out var hit));
        Assert.Same(die, hit.Collider);
        // Forty pixels to the side is well past the edge of a die 0.2 wide, so the pick follows
        // the collider's real outline.
        Assert.False(Physics.PickTopmost(new Vector2(s.X + 40, s.Y), out _));
    }

    private sealed class Tapped : Behaviour, IPointerDownHandler
    {
        public List<Vector3> Points = new();
        /// <summary>
        /// Prefers the hit of the press, then the current one, and records the zero vector if there
        /// is neither.
        /// </summary>
        public void OnPointerDown(PointerEventData e) => Points.Add(e.PressHit?.WorldPoint ?? e.CurrentHit?.WorldPoint ?? default);
    }

    [Fact]
    public void A_pointer_down_on_a_die_reaches_the_handler_on_it_or_its_nearest_ancestor()
    {
        cam.Transform.Position = new Vector3(0, 10, -10);
        cam.Transform.LookAt(Vector3.Zero);
        var root = new GameObject("Dice 0");
        root.Transform.Position = new Vector3(-1, 0.1f, 0.5f);
        var rootHandler = root.AddComponent<Tapped>();
        // The collider sits on the child and the handler on its parent, so the event has to climb
        // from the object hit to reach it.
        var visual = new GameObject("Visual", root.Transform);
        visual.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var other = Put<BoxCollider>("Dice 1", new Vector3(1, 0.1f, 0.5f));
        other.Size = new Vector3(0.2f);
        var otherHandler = other.GameObject.AddComponent<Tapped>();
        host.Step();

        var s = cam.WorldToScreenPoint(root.Transform.Position);
        host.Click(s.X, s.Y);
        host.Step();
        Assert.Single(rootHandler.Points);
        Assert.Empty(otherHandler.Points);
        // The hit lies on the die's surface, at most half its space diagonal from the centre: 0.1
        // · √3, about 0.173.
        Assert.True(Vector3.Distance(root.Transform.Position, rootHandler.Points[0]) < 0.2f, $"hit at {rootHandler.Points[0]}");

        // Nothing under the pointer: nobody hears it.
        host.Click(5, 5);
        host.Step();
        Assert.Single(rootHandler.Points);
        Assert.Empty(otherHandler.Points);
    }

    private sealed class Vector3Comparer(float tol) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
        /// <summary>
        /// Values within the tolerance count as equal, so they must not have different hash codes;
        /// a constant is the simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

public sealed class RigidbodyTests : IDisposable
{
    private readonly Host host = TestHosts.New();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Computes the turn from the total time and the starting rotation, so rounding does not build
    /// up from step to step. Body must be assigned before the first fixed step. The product applies
    /// Start0 first and then the turn about the world's y axis.
    /// </summary>
    private sealed class Turner : Behaviour
    {
        public Rigidbody? Body;
        public Quaternion Start0;
        public int Steps;

        protected internal override void Start() => Start0 = Transform.Rotation;

        protected internal override void FixedUpdate()
        {
            Steps++;
            Body!.MoveRotation(Maths.Euler(0, Time.GameTime * 90f, 0) * Start0);
        }
    }

    [Fact]
    public void A_body_turned_at_every_fixed_step_ends_at_the_turn_of_the_last_step()
    {
        var go = new GameObject("Spinner");
        go.Transform.Rotation = Maths.Euler(30, 0, 0);
        var t = go.AddComponent<Turner>();
        t.Body = go.AddComponent<Rigidbody>();
        host.Step(10); // 1 s of 0.02 s physics steps
        // 10 frames × 0.1 s / 0.02 s = 50 fixed steps.
        Assert.Equal(50, t.Steps);
        var expected = Maths.Euler(0, Time.GameTime * 90f, 0) * Maths.Euler(30, 0, 0);
        // One step turns the body by 0.02 · 90 = 1.8°, so a body lagging a single step behind
        // would already fail.
        Assert.True(Maths.Angle(expected, go.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void A_dynamic_body_integrates_its_velocities_and_gravity()
    {
        var go = new GameObject("Falling");
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = false;
        body.UseGravity = true;
        body.AngularVelocity = new Vector3(0, MathF.PI, 0); // half a turn per second
        host.Step(10);
        // Free fall for 1 s at 9.81 covers about 4.9. Adding up 50 steps gives roughly 4.8 or 5.0,
        // depending on whether position or velocity is advanced first, and the range admits both.
        Assert.InRange(go.Transform.Position.Y, -5.1f, -4.7f);
        Assert.True(Maths.Angle(Maths.Euler(0, 180, 0), go.Transform.Rotation) < 0.5f);
    }
}
