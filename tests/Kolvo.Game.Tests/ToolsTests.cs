/*
 * Tests the game's small helpers: timers that follow the wall clock, array, list and scene
 * utilities, a dictionary that keeps its order, and ray, plane and circle geometry. The timer
 * tests put a clock of their own into GameTimers.UtcNow, move it by hand and then step the host,
 * since a timer reports and completes when a frame runs. The shuffle and scene tests open a host
 * for themselves. The slice, dictionary and geometry tests call the helpers directly, with no
 * host.
 */
using System.Numerics;
using Kolvo.Engine;
using QEV.Tools;
using Timer = QEV.Tools.Timer;

namespace Kolvo.Game.Tests;

public sealed class GameTimersTests : IDisposable
{
    /// <summary>
    /// The time the timers see. It stands still until a test assigns it, however many frames are
    /// stepped.
    /// </summary>
    private DateTime now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly Host host;

    public GameTimersTests()
    {
        Log.Quiet = true;
        host = new Host(new HostOptions { FrameTime = 0.1f });
        // The lambda reads the field at each call, so a later change to now reaches timers that
        // are already running.
        GameTimers.UtcNow = () => now;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The hours appear only if some are left once whole days are gone: 90000 s less 86400 leaves
    /// 3600, shown as 01:00:00, while exactly one day leaves 0 and falls back to 00:00. Negative
    /// input is shown as zero, and the largest long must not overflow.
    /// </summary>
    [Theory]
    [InlineData(59, "00:59")]
    [InlineData(0, "00:00")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(25 * 3600, "01:00:00")] // whole days are dropped
    [InlineData(24 * 3600, "00:00")]
    [InlineData(10800, "03:00:00")]
    [InlineData(-5, "00:00")]
    [InlineData(long.MaxValue, "15:30:07")]
    public void Durations_are_shown_as_minutes_and_seconds_or_hours_minutes_and_seconds(long seconds, string expected) =>
        Assert.Equal(expected, GameTimers.SecondsToHHMMSS(seconds));

    [Fact]
    public void Unix_clock_values_count_from_1970_and_truncate()
    {
        // One day, one second, 999 ms and 9 ticks after the epoch. Each unit drops what is finer
        // than itself, so the seconds stay at 86401 instead of rounding up to 86402.
        now = new DateTime(1970, 1, 2, 0, 0, 1, 999, DateTimeKind.Utc).AddTicks(9);
        Assert.Equal(86401, GameTimers.GetNowTimestampSeconds());
        Assert.Equal(86401999, GameTimers.GetNowTimestampMiliSeconds());
        Assert.Equal(864019990009, GameTimers.GetNowTimestampTicks());
        Assert.Equal(60, GameTimers.GetTimestampSeconds(new DateTime(1970, 1, 1, 0, 1, 0, DateTimeKind.Local))); // no zone shift
        // DateTime equality compares ticks and ignores Kind, so this checks the local clock
        // reading, not how the result is marked.
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime(), GameTimers.FromTimestamp(0));
    }

    /// <summary>
    /// Four frames of 0.1 s pass while the clock moves two seconds, so the countdown follows UtcNow
    /// and not the frame time. The last step moves no clock; it is there to catch a second
    /// completion.
    /// </summary>
    [Fact]
    public void A_timer_reports_each_second_completes_once_and_leaves_the_registry_and_the_scene()
    {
        var start = GameTimers.GetNowTimestampSeconds();
        var updates = new List<long>();
        var completed = 0;
        var timer = GameTimers.AddNewTimer("gift", start, start + 2, _ => completed++, updates.Add);
        Assert.True(GameTimers.isTimer("gift"));

        host.Step();
        now = now.AddSeconds(1);
        host.Step();
        now = now.AddSeconds(1);
        host.Step();
        host.Step();
        Assert.Equal(new long[] { 2, 1, 0 }, updates);
        Assert.Equal(1, completed);
        Assert.False(GameTimers.isTimer("gift"));
        // The test still holds the reference, so IsAlive is what shows that the engine object
        // behind it is gone.
        Assert.False(timer.IsAlive());
    }

    /// <summary>
    /// The end lies one second before now. A timer that lands exactly on its end reports 0 first,
    /// as in the test above, but one already beyond it goes straight to completion.
    /// </summary>
    [Fact]
    public void A_timer_already_past_completes_in_its_first_frame_without_an_update()
    {
        var start = GameTimers.GetNowTimestampSeconds();
        var updates = 0;
        Timer? done = null;
        GameTimers.AddNewTimer("late", start - 10, start - 1, t => done = t, _ => updates++);
        host.Step();
        Assert.Equal(0, updates);
        Assert.NotNull(done);
        Assert.True(done!.isComplete);
    }

    [Fact]
    public void Adding_the_same_id_twice_keeps_one_timer_whose_callbacks_run_twice_and_stop_skips_completion()
    {
        var start = GameTimers.GetNowTimestampSeconds();
        var completions = 0;
        using var log = Log.StartCapture();
        var a = GameTimers.AddNewTimer("x", start, start + 5, _ => completions++, null);
        // The second call returns the existing timer but still changes it: its callback is added
        // to the first one, and its end time takes over.
        var b = GameTimers.AddNewTimer("x", start, start, _ => completions++, null);
        Assert.Same(a, b);
        Assert.True(log.Contains("[Timers] already contain Timer with id x!"));
        Assert.True(log.Contains("[Timers] Add New Timer id = x, time = 5, startTime" + start));
        // The clock has not moved, so with the first end of start + 5 the timer could not complete
        // in this frame. It does so because of the second call's end, and both callbacks run.
        host.Step();
        Assert.Equal(2, completions);

        var stopped = new List<long>();
        var c = GameTimers.AddNewTimer("y", start, start + 100, _ => completions++, stopped.Add);
        host.Step();
        c.Stop();
        host.Step();
        // Stopping brings one last update of 0 but no completion: the count is still the 2 from
        // timer x.
        Assert.Equal(new long[] { 100, 0 }, stopped);
        Assert.Equal(2, completions);
        Assert.False(c.IsAlive());
        Assert.Null(GameTimers.GetTimer("y"));
        Assert.True(log.Contains(LogLevel.Error, "[Timers] No Timer with id y"));
    }
}

public class ExtTests
{
    /// <summary>
    /// Both arguments are positions, not a start and a length, so a slice holds to - from + 1
    /// elements: 1 to 2 gives two. For 3 to 0 that sum is -2, which has to end as an empty result
    /// and not as a failed allocation.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "b,c")]
    [InlineData(2, 2, "c")]
    [InlineData(0, 3, "a,b,c,d")]
    [InlineData(2, 1, "")]
    [InlineData(3, 0, "")] // an end before the start gives nothing
    public void Slices_include_both_ends(int from, int to, string expected) =>
        Assert.Equal(expected, string.Join(",", Ext.Slice(new[] { "a", "b", "c", "d" }, from, to)));

    [Fact]
    public void Two_dimensional_slices_take_the_block()
    {
        var grid = new int[3, 3] { { 1, 2, 3 }, { 4, 5, 6 }, { 7, 8, 9 } };
        // Rows come first, then columns, both ends included: rows 1 to 2 and columns 0 to 1.
        var block = Ext.Slice(grid, 1, 2, 0, 1);
        Assert.Equal(new int[2, 2] { { 4, 5 }, { 7, 8 } }, block);
        Assert.Empty(Ext.Slice(grid, 2, 0, 0, 1));
    }

    [Fact]
    public void Shuffle_keeps_the_elements()
    {
        using var host = new Host();
        var one = new List<int> { 7 };
        Ext.Shuffle(one);
        Assert.Equal(new[] { 7 }, one);
        var many = Enumerable.Range(0, 50).ToList();
        Ext.Shuffle(many);
        // Sorting before comparing shows that no element was lost or doubled. It does not show
        // that the order changed.
        Assert.Equal(Enumerable.Range(0, 50), many.Order());
    }

    [Fact]
    public void Shuffles_repeat_under_the_same_seed_of_the_engine()
    {
        using var host = new Host(new HostOptions { RandomSeed = 11 });
        List<int> Shuffled(int seed)
        {
            // Reseeding before each shuffle makes the result depend on this seed alone, not on the
            // host's 11 or on earlier draws. It works only while Shuffle draws from GameRandom.
            GameRandom.InitState(seed);
            var list = Enumerable.Range(0, 20).ToList();
            Ext.Shuffle(list);
            return list;
        }

        Assert.Equal(Shuffled(3), Shuffled(3));
        Assert.NotEqual(Shuffled(3), Shuffled(4));
    }

    [Fact]
    public void Paths_children_and_tags_over_scene_objects()
    {
        Log.Quiet = true;
        using var host = new Host();
        var root = new GameObject("Root");
        var mid = new GameObject("Mid", root.Transform) { Tag = "Row" };
        var leaf = new GameObject("Leaf", mid.Transform) { Tag = "Row" };
        leaf.SetActive(false);
        Assert.Equal("Root/Mid/Leaf", Ext.NameFull(leaf));
        Assert.Equal("Root", Ext.NameFull(root));
        // The search over all objects includes inactive ones, and the parent comes before its
        // child.
        Assert.Equal(new[] { mid, leaf }, Ext.FindAllObjectsWithTag("Row"));
        Assert.Equal(new[] { leaf }, Ext.FindInactiveObjectsWithTag("Row"));

        new GameObject("Other", root.Transform);
        root.Transform.ClearAllChild();
        // Only direct children count: Mid and Other. Leaf sits under Mid.
        Assert.Equal(2, root.Transform.ChildCount); // still there until the end of the frame
        host.Step();
        Assert.Equal(0, root.Transform.ChildCount);

        var holder = new GameObject("Holder");
        new GameObject("A", holder.Transform);
        new GameObject("B", holder.Transform);
        Ext.DestroyAllChildred(holder);
        // No frame is stepped here: unlike ClearAllChild, this call removes the children at once.
        Assert.Equal(0, holder.Transform.ChildCount);
    }
}

public class SerializableDictionaryTests
{
    [Fact]
    public void Cells_keep_insertion_order_and_refuse_duplicate_keys()
    {
        var d = new SerializableDictionary<int, string>();
        IDictionary<int, string> byKey = d; // with int keys, d[i] picks the position indexer
        byKey[1] = "one";
        byKey[2] = "two";
        byKey[3] = "three";
        // Writing to a key that exists replaces the value in its old cell, so key 1 stays first.
        byKey[1] = "uno";
        Assert.Equal(new[] { 1, 2, 3 }, d.Keys);
        Assert.Equal(new[] { "uno", "two", "three" }, d.Values);
        var ex = Assert.Throws<ArgumentException>(() => d.Add(2, "again"));
        Assert.Equal("An item with the same key has already been added. Key: 2", ex.Message);
        // Key 3 already sits in the third cell, so writing it into the first would leave the key
        // there twice.
        Assert.Throws<ArgumentException>(() => d[0] = new KeyValuePair<int, string>(3, "x"));
        // Past the end, the position indexer throws InvalidOperationException, while a missing key
        // throws KeyNotFoundException. Assert.Throws wants the exact type, so neither can stand in
        // for the other.
        Assert.Throws<InvalidOperationException>(() => d[5]);
        Assert.Throws<KeyNotFoundException>(() => byKey[9]);
        Assert.Equal(new KeyValuePair<int, string>(2, "two"), d[1]);

        Assert.Contains(new KeyValuePair<int, string>(3, "three"), d);
        // A pair matches only if its value does too, so the right key alone is not enough.
        Assert.DoesNotContain(new KeyValuePair<int, string>(3, "tres"), d);
        Assert.True(d.TryGetValue(3, out var v) && v == "three");
        Assert.False(d.TryGetValue(4, out v));
        Assert.Null(v);
        Assert.True(d.Remove(new KeyValuePair<int, string>(2, "two")));
        Assert.False(d.Remove(2));

        var copy = new KeyValuePair<int, string>[4];
        d.CopyTo(copy, 1);
        Assert.Equal(new KeyValuePair<int, string>[] { default, new(1, "uno"), new(3, "three"), default }, copy);
        // Two entries from index 1 need a length of 3. In the call above, with 4 slots, the ones
        // before and after the entries stay untouched.
        Assert.Throws<ArgumentException>(() => d.CopyTo(new KeyValuePair<int, string>[2], 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => d.CopyTo(copy, -1));
        Assert.Equal(2, d.Count); // copying out leaves the dictionary as it was
    }

    /// <summary>
    /// Current is readable only after a MoveNext that returned true. Reset goes back to before the
    /// first entry, so MoveNext has to be called again before reading.
    /// </summary>
    [Fact]
    public void The_enumerator_refuses_to_read_off_an_entry()
    {
        var d = new SerializableDictionary<string, int> { { "a", 1 } };
        using var e = (SerializableDictionaryEnumerator<string, int>)d.GetEnumerator();
        Assert.Throws<InvalidOperationException>(() => e.Current);
        Assert.True(e.MoveNext());
        Assert.Equal("a", e.Current.Key);
        Assert.False(e.MoveNext());
        e.Reset();
        Assert.True(e.MoveNext());
    }
}

public class GeometryTests
{
    private static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>
    /// The distance is written even when the answer is false: -5 for a plane behind the ray, -1
    /// when the ray does not run to the normal's side. Callers must go by the returned bool. The
    /// slanted ray climbs 5 units at 3/5 per unit of length, so t = 5 / 0.6 = 8.333.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0, 0, 1, 0, true, 5)] // along the normal's side, ahead
    [InlineData(0, 15, 0, 0, 1, 0, false, -5)] // along the normal's side, but behind
    [InlineData(0, 5, 0, 0, -1, 0, false, -1)] // against the normal: false even though it hits
    [InlineData(0, 5, 0, 1, 0, 0, false, -1)] // parallel
    [InlineData(0, 2, 0, 0, 3, 4, true, 8.333333f)] // t along the unit direction
    public void A_ray_meets_the_plane_only_running_to_the_normals_side(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float t)
    {
        // the plane y = 10 (y = 7 for the slanted ray), its normal up at length 2: normalised inside
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        // A start height of 2 marks the slanted row; a new row with that height would get the
        // plane y = 7 as well.
        var plane = oy == 2 ? new Vector3(0, 7, 0) : new Vector3(0, 10, 0);
        Assert.Equal(hit, MathExt.IntersectPlane(Up * 2, plane, ray, out var distance));
        Assert.Equal(t, distance, 4);
    }

    /// <summary>
    /// What counts is the circle's edge, not its area. Measured along the segment from 0 to 1, the
    /// ray from the centre crosses at 0.5, the inside one only at -0.5 and 1.5, and the one that
    /// stops short only at -1 and -3.
    /// </summary>
    [Theory]
    [InlineData(-2, 0, 2, 0, true)] // through the middle
    [InlineData(0, 0, 2, 0, true)] // from the centre out
    [InlineData(-0.5f, 0, 0.5f, 0, false)] // wholly inside
    [InlineData(-2, 1, 2, 1, true)] // touching
    [InlineData(-2, 2, 2, 2, false)] // passing by
    [InlineData(2, 0, 3, 0, false)] // the line would meet it, the segment stops short
    public void A_segment_meets_a_circle_when_it_crosses_its_edge(float ex, float ey, float lx, float ly, bool meets) =>
        Assert.Equal(meets, MathExt.IntersectionLineSegmentCircle(new Vector2(ex, ey), new Vector2(lx, ly), Vector2.Zero, 1));

    /// <summary>
    /// The distance is signed: from y = 10 the plane y = 3 lies 7 ahead going down and -7 going up.
    /// A parallel ray gives 0, so a 0 means a hit only together with a true result.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0, 0, -1, 0, true, 7)] // plane y = 3, from above
    [InlineData(0, 10, 0, 0, 1, 0, false, -7)] // pointing away: the plane is behind
    [InlineData(0, 10, 0, 1, 0, 0, false, 0)] // along the plane
    public void A_double_precision_cast_at_a_plane(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, double distance)
    {
        var plane = new Plane(Up, -3); // n · p + d = 0: y = 3
        Assert.Equal(hit, plane.RaycastD(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var d));
        Assert.Equal(distance, d, 6);
        // 1 * 4 + 2 * 5 + 3 * 6 = 32. It does not depend on the row's data.
        Assert.Equal(32.0, Ext.DotD(new Vector3(1, 2, 3), new Vector3(4, 5, 6)));
    }
}
