/*
 * Checks the engine's math helpers, rays, boxes, matrix order and animation curves against values
 * worked out by hand. Rotations are compared by what they do to vectors or by the angle between
 * them, not by their components, because q and -q are the same turn. The tests share no state;
 * only the damping helpers carry something from call to call, a velocity that the caller holds and
 * passes by ref. Curves are tested in a class of their own, which builds them from keys or
 * ready-made shapes and samples them inside and outside their key range.
 */
using System.Numerics;
using Kolvo.Engine;

namespace Kolvo.Engine.Tests.MathTests;

public class MathsTests
{
    /// <summary>
    /// The tolerance is an absolute distance, fit for the unit-sized vectors used here. A NaN
    /// component makes the comparison false, so a broken result fails instead of slipping through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    // Euler(x, y, z) turns by z first, then x, then y.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]    // yaw: forward turns to the right
    [InlineData(90, 0, 0, 0, 0, -1, 0, 1, 0)]   // pitch: the -z face comes up
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]    // roll: +x comes up
    [InlineData(0, 0, -90, -1, 0, 0, 0, 1, 0)]  // roll back: -x comes up
    [InlineData(-90, 0, 0, 0, 0, 1, 0, 1, 0)]   // pitch back: +z comes up
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]   // x before y: up goes to +z, then to +x
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]   // z before x: +x goes to +y, then to +z
    public void Euler_angles_apply_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = Maths.Euler(x, y, z);
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), q));
        // The right-hand factor of a quaternion product acts first, so the order y, x, z written
        // here turns by z, then x, then y.
        var composed = Maths.AngleAxis(y, Vector3.UnitY) * Maths.AngleAxis(x, Vector3.UnitX) * Maths.AngleAxis(z, Vector3.UnitZ);
        // A single vector can't show a stray turn about its own direction. Comparing the whole
        // rotation closes that gap.
        Assert.True(Maths.Angle(q, composed) < 0.01f);
    }

    /// <summary>
    /// Compares rotations and not the angles read back, since different triples can describe one
    /// rotation. The 89.9 row sits just short of a pitch of 90, where the y and z turns nearly
    /// share an axis and splitting them loses precision; hence a wider tolerance than in the test
    /// above.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, -90)]
    [InlineData(89.9f, 10, 0)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_read_back_to_the_same_rotation(float x, float y, float z)
    {
        var q = Maths.Euler(x, y, z);
        var back = Maths.Euler(Maths.EulerAngles(q));
        Assert.True(Maths.Angle(q, back) < 0.05f, $"{Maths.EulerAngles(q)}");
    }

    /// <summary>
    /// The expected angle is t · 90: 4.2 gives 378, the same turn as 18.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 45)]
    [InlineData(1f, 90)]
    [InlineData(1.5f, 135)]
    [InlineData(2f, 180)]
    [InlineData(-0.5f, -45)]
    [InlineData(16f, 1440)]   // four whole turns: back where it started
    [InlineData(4.2f, 378)]
    public void Unclamped_slerp_carries_on_past_its_target(float t, float expectedDegrees)
    {
        var to = Maths.AngleAxis(90, Vector3.UnitY);
        var q = Maths.SlerpUnclamped(Quaternion.Identity, to, t);
        var expected = Maths.AngleAxis(expectedDegrees, Vector3.UnitY);
        // Turned vectors hide whole turns, so 1440 degrees matches 0. Two perpendicular directions
        // together fix the full rotation.
        Near(Vector3.Transform(Vector3.UnitZ, expected), Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.Transform(Vector3.UnitX, expected), Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void Clamped_slerp_stops_at_its_ends_and_takes_the_short_way()
    {
        var to = Maths.AngleAxis(90, Vector3.UnitY);
        // A t of 3 is held to 1 and gives the target itself, where the unclamped version would go
        // on to 270 degrees.
        Assert.True(Maths.Angle(to, Maths.Slerp(Quaternion.Identity, to, 3f)) < 0.01f);
        // -q is the same rotation; the blend must not go the long way round.
        var half = Maths.Slerp(Quaternion.Identity, -to, 0.5f);
        // The dot product of the identity and -to is negative, about -0.707, so one end has to
        // change sign before blending. Without that the halfway point would be 135 degrees the
        // other way instead of 45.
        Assert.True(Maths.Angle(Maths.AngleAxis(45, Vector3.UnitY), half) < 0.01f);
    }

    [Theory]
    [InlineData(1e-5f, 0f)]
    [InlineData(0.99e-5f, 0f)]
    [InlineData(1.1e-5f, 1f)]
    [InlineData(3f, 1f)]
    public void Normalise_gives_zero_at_or_below_a_length_of_1e_5(float x, float expectedLength)
    {
        // The limit itself counts as too short: 1e-5 gives the zero vector and 1.1e-5 a full unit
        // vector. Both vector sizes must keep the same limit.
        Assert.Equal(expectedLength, Maths.Normalize(new Vector3(x, 0, 0)).Length(), 4);
        Assert.Equal(expectedLength, Maths.Normalize(new Vector2(0, x)).Length(), 4);
    }

    /// <summary>
    /// Lengths must not matter: (1,1,0) and (2,2,0) are 0 degrees apart. The parallel and opposite
    /// rows have cosines of 1 and -1, where rounding slightly past the end would turn an arc cosine
    /// into NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90)]
    [InlineData(1, 0, 0, -3, 0, 0, 180)]
    [InlineData(1, 1, 0, 2, 2, 0, 0)]
    [InlineData(1, 0, 0, 1, 1, 0, 45)]
    [InlineData(0, 0, 0, 1, 0, 0, 0)]   // no direction to compare: 0
    public void Angle_between_vectors_in_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Assert.Equal(expected, Maths.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 2);

    /// <summary>
    /// The allowed gap grows with the values. Near 1000 two floats about 0.0001 apart are equal,
    /// while near 0 a gap of 1e-6 is already too much, and only a tiny one such as 1e-45 passes.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1000f, 1000.0001f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 1e-45f, true)]
    [InlineData(0f, 1e-6f, false)]
    public void Approximate_equality_is_relative(float a, float b, bool expected) => Assert.Equal(expected, Maths.Approximately(a, b));

    /// <summary>
    /// Results lie above -180 and up to 180, so a half turn comes out as +180 whichever way it is
    /// asked for. From 10 to 350 the plain difference is 340, and taking off a full turn leaves
    /// -20.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, -180, 180)]
    [InlineData(720, 45, 45)]
    public void Delta_angle_takes_the_shorter_arc(float from, float to, float expected) =>
        Assert.Equal(expected, Maths.DeltaAngle(from, to), 3);

    /// <summary>
    /// Repeat stays below its length, so 3 over a length of 1 gives 0, and negative input wraps
    /// upwards: -0.5 + 2 = 1.5. PingPong folds a period of twice the length: 2.5 over 2 has passed
    /// the top by 0.5 and comes back to 1.5.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 2f, 1.5f, 0.5f)]
    [InlineData(2.5f, 2f, 0.5f, 1.5f)]
    [InlineData(3f, 1f, 0f, 1f)]
    public void Repeat_and_ping_pong(float t, float length, float repeat, float pingPong)
    {
        Assert.Equal(repeat, Maths.Repeat(t, length), 4);
        Assert.Equal(pingPong, Maths.PingPong(t, length), 4);
    }

    [Fact]
    public void One_critically_damped_step_matches_the_hand_computed_value()
    {
        // omega = 2, x = 0.2, decay = 1 / (1 + 0.2 + 0.0192 + 0.00188) = 0.818949
        var v = 0f;
        var next = Maths.SmoothDamp(0, 10, ref v, 1f, float.PositiveInfinity, 0.1f);
        // The change is 0 - 10 = -10 and the velocity term (0 + 2 · -10) · 0.1 = -2, which add up
        // to the -12 here. The step ends at about 0.173.
        Assert.Equal(10f - 12f * 0.818949f, next, 3);
        // The new velocity is (0 - 2 · -2) · decay, about 3.276. It is written back through the
        // ref argument for the next step.
        Assert.Equal(4f * 0.818949f, v, 3);
    }

    [Fact]
    public void Damped_smoothing_respects_its_speed_limit_and_never_overshoots()
    {
        float v = 0, x = 0;
        // With a speed limit of 5 and a smooth time of 1 the step moves about 0.09. Unlimited, it
        // would move 100 - 120 · 0.818949, about 1.73, so the bound of 1 tells the two apart.
        var limited = Maths.SmoothDamp(0, 100, ref v, 1f, 5f, 0.1f);
        Assert.True(limited < 1f, $"moved {limited} with a limit of 5 per second");
        // The ref velocity still holds the first run's speed and would leak into the second if it
        // were not cleared.
        v = 0;
        for (var i = 0; i < 200; i++)
        {
            // 200 steps of 1/60 s are over 3 seconds, about eleven smooth times, long enough to
            // settle on 10 within two decimals.
            x = Maths.SmoothDamp(x, 10, ref v, 0.3f, float.PositiveInfinity, 1f / 60f);
            Assert.True(x <= 10f + 1e-4f);
        }
        Assert.Equal(10f, x, 2);
    }

    [Fact]
    public void Damped_angle_smoothing_goes_the_short_way_across_180()
    {
        float v = 0, a = 170;
        // From 170 to -170 is 20 degrees through 180 but 340 the other way, so the first step has
        // to increase the angle.
        var first = Maths.SmoothDampAngle(a, -170, ref v, 0.2f, float.PositiveInfinity, 0.05f);
        Assert.True(first > 170f, $"went the long way: {first}");
        a = first;
        for (var i = 0; i < 200; i++)
        {
            a = Maths.SmoothDampAngle(a, -170, ref v, 0.2f, float.PositiveInfinity, 0.05f);
            // The angle is not wrapped at 180: it climbs on towards 190, which is the same
            // direction as -170. That is why the last check goes through DeltaAngle and not plain
            // equality.
            Assert.InRange(a, 170f, 190.001f);
        }
        Assert.Equal(0f, Maths.DeltaAngle(a, -170), 2);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target_with_up_on_top()
    {
        var q = Maths.LookRotation(new Vector3(0, -1, 1), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(0, -1, 1)), Vector3.Transform(Vector3.UnitZ, q));
        // Forward lies in the y-z plane, so the sideways axis must stay on +x. Together with the
        // check that up still has a positive y, this rules out a rolled or upside-down result that
        // has the right forward.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
        // Straight down still gives a valid rotation.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Maths.LookRotation(-Vector3.UnitY)));
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 1, 0, 0, -1)]   // opposite: any half turn will do, but it must be one
    [InlineData(1, 1, 0, 1, 1, 0)]
    [InlineData(0, 2, 0, 3, 0, 4)]
    public void From_to_rotation_turns_one_direction_onto_another(float ax, float ay, float az, float bx, float by, float bz)
    {
        var a = new Vector3(ax, ay, az);
        var b = new Vector3(bx, by, bz);
        var q = Maths.FromToRotation(a, b);
        // Only directions are compared, because a rotation keeps the length of a, 2 in the last
        // row, while b there has length 5. Opposite vectors have a zero cross product and so give
        // no axis; any perpendicular one passes here.
        Near(Vector3.Normalize(b), Vector3.Normalize(Vector3.Transform(a, q)));
    }

    [Theory]
    // A ray towards the table plane y = 0, tested with the downward normal as the tray code uses it.
    [InlineData(0, 5, -5, 0, -1, 1, true, 7.0711f)]
    [InlineData(0, 5, -5, 0, 1, 1, false, 0)]     // pointing up, away from the table
    [InlineData(0, 5, -5, 0, 0, 1, false, 0)]     // parallel
    [InlineData(0, 0, 0, 0, -1, 0, true, 0)]      // starting on it
    [InlineData(0, -1, 0, 0, -1, 0, false, 0)]    // the table is behind
    public void Rays_meet_the_table_plane_ahead_of_them_only(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        // The distance is measured in world units along a direction of length 1: from (0, 5, -5)
        // along (0, -1, 1) it is 5 · √2 = 7.0711, not the 5 that the raw direction would give.
        Assert.Equal(hits, ray.IntersectPlane(-Vector3.UnitY, Vector3.Zero, out var d));
        if (hits) Assert.Equal(distance, d, 3);
    }

    [Theory]
    [InlineData(-5, 0, 0, 1, 0, 0, true, 4)]
    [InlineData(0, 0, 0, 0, 0, 1, true, 0)]       // inside
    [InlineData(-5, 2, 0, 1, 0, 0, false, 0)]
    [InlineData(5, 0, 0, 1, 0, 0, false, 0)]      // behind
    public void Boxes_are_entered_where_the_slab_test_says(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        // The second argument is the full size, so the box runs from -1 to 1 on each axis and a
        // ray from x = -5 enters after 4. Read as half sizes, it would enter after 3.
        var box = new Bounds(Vector3.Zero, new Vector3(2));
        Assert.Equal(hits, box.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var d));
        if (hits) Assert.Equal(distance, d, 4);
    }

    [Fact]
    public void Matrices_chain_in_row_vector_order()
    {
        // "A × B × v" (B first): translation after scale.
        var scale = Matrix4x4.CreateScale(2);
        var move = Matrix4x4.CreateTranslation(1, 0, 0);
        // The left matrix acts first: 1 · 2 + 1 = 3. Swapped, as in the last check, it is (1 + 1)
        // · 2 = 4. MultiplyVector leaves out the translation and gives 2.
        Near(new Vector3(3, 0, 0), Maths.MultiplyPoint3x4(scale * move, Vector3.UnitX));
        Near(new Vector3(2, 0, 0), Maths.MultiplyVector(scale * move, Vector3.UnitX));
        Near(new Vector3(4, 0, 0), Maths.MultiplyPoint3x4(move * scale, Vector3.UnitX));
    }
}

public class AnimationCurveTests
{
    /// <summary>
    /// Flat tangents at both keys reduce the curve to 1 + 0.4 · (3s² - 2s³); at s = 0.25 that is 1
    /// + 0.4 · 0.15625 = 1.0625. The last two rows set no wrap mode and get the nearest end value.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 1.0625f)]
    [InlineData(0.5f, 1.2f)]
    [InlineData(1f, 1.4f)]
    [InlineData(-1f, 1f)]
    [InlineData(2f, 1.4f)]
    public void Ease_in_out_is_flat_at_both_ends(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0, 1, 1, 1.4f).Evaluate(t), 4);

    [Theory]
    [InlineData(CurveWrapMode.Clamp, 1.25f, 2f)]
    [InlineData(CurveWrapMode.Loop, 1.25f, 0.5f)]
    [InlineData(CurveWrapMode.Loop, 3.5f, 1f)]
    [InlineData(CurveWrapMode.PingPong, 1.25f, 1.5f)]
    [InlineData(CurveWrapMode.PingPong, 2.5f, 1f)]
    public void Past_the_last_key_the_wrap_mode_decides(CurveWrapMode mode, float t, float expected)
    {
        // The value is twice the time, so the wrapped time can be read off the result. At 1.25
        // Loop samples 0.25 and gives 0.5, and PingPong samples 0.75 on its way back and gives
        // 1.5.
        var c = AnimationCurve.Linear(0, 0, 1, 2);
        c.PostWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Theory]
    [InlineData(CurveWrapMode.Clamp, -0.25f, 0f)]
    [InlineData(CurveWrapMode.Loop, -0.25f, 1.5f)]
    [InlineData(CurveWrapMode.PingPong, -0.25f, 0.5f)]
    public void Before_the_first_key_the_pre_wrap_mode_decides(CurveWrapMode mode, float t, float expected)
    {
        // At -0.25 Loop samples 0.75, counted back from the last key, and PingPong samples the
        // mirror time 0.25.
        var c = AnimationCurve.Linear(0, 0, 1, 2);
        c.PreWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Segments_follow_the_key_tangents()
    {
        // h10 = 0.125 at s = 0.5: 0.125 · 1 · 2 + 0.5 · 1 = 0.75
        var c = new AnimationCurve(new Keyframe(1, 1), new Keyframe(0, 0, 0, 2)); // keys sorted by time
        Assert.Equal(0.75f, c.Evaluate(0.5f), 4);
        // An infinite outgoing tangent marks a step: the left value holds right up to the next
        // key, whose own time already gives the new value. Put into the cubic formula, infinity
        // would spoil the result.
        var stepped = new AnimationCurve(new Keyframe(0, 3, 0, float.PositiveInfinity), new Keyframe(1, 7));
        Assert.Equal(3f, stepped.Evaluate(0.99f));
        Assert.Equal(7f, stepped.Evaluate(1f));
        // A curve with no keys gives 0, and one with a single key gives that key's value even at a
        // time before it.
        Assert.Equal(0f, new AnimationCurve().Evaluate(5));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(2, 4)).Evaluate(-9));
    }

    [Fact]
    public void Three_keys_pick_the_right_segment_and_a_key_time_is_not_doubled()
    {
        var c = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1), new Keyframe(2, 0, -1, -1));
        Assert.Equal(1f, c.Evaluate(1f), 4);
        // The second segment gives 0.5 + 0.125 + 0.125 = 0.75 here. Carrying the straight first
        // segment on would give 1.5 and fail.
        Assert.True(c.Evaluate(1.5f) is > 0f and < 1f);
        // A time that already has a key is refused with -1 and nothing is replaced. A free time
        // returns the index of the new key.
        Assert.Equal(-1, c.AddKey(1f, 5f));
        Assert.Equal(3, c.Length);
        Assert.Equal(3, c.AddKey(3f, 5f));
    }
}
