/*
 * Exercises the engine's object layer through its public calls: the transform chain, child order
 * and path lookup, component and object searches, seeded random numbers, templates and host input.
 * The tests that build objects create a host first, and it is disposed when the test ends. Where a
 * refusal is expected, a log capture is opened before the refused call so that the error can be
 * read back afterwards. Frames advance only through host.Step, so anything that depends on Update,
 * queued input or a deferred scene load is checked after a step.
 */
using System.Numerics;
using Kolvo.Engine;

namespace Kolvo.Engine.Tests;

public class SceneObjectTests
{
    /// <summary>
    /// Compares by distance because rotation and scale leave rounding errors. A NaN component makes
    /// the comparison false, so it fails the test instead of slipping through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_transforms_follow_the_parent_chain()
    {
        using var host = TestHosts.New();
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Rotating +90° about y turns +z into +x; the parent's scale doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(child.Transform.Position, Vector3.Transform(Vector3.Zero, child.Transform.LocalToWorldMatrix));
        Near(Vector3.Zero, Vector3.Transform(child.Transform.Position, child.Transform.WorldToLocalMatrix));

        // Setting the world position has to be turned back into a local one: (10, 5, 0) less the
        // parent's (10, 0, 0) is (0, 5, 0), the turn about y leaves that as it is, and dividing by
        // the scale of 2 gives 2.5.
        child.Transform.Position = new Vector3(10, 5, 0);
        Near(new Vector3(0, 2.5f, 0), child.Transform.LocalPosition);

        parent.Transform.LocalPosition = Vector3.Zero; // the child's cached world matrix must follow
        Near(new Vector3(0, 5, 0), child.Transform.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise_and_refuses_cycles()
    {
        using var host = TestHosts.New();
        using var log = Log.StartCapture();
        var a = new GameObject("A");
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        var b = new GameObject("B");
        b.Transform.LocalPosition = new Vector3(5, 0, 0);

        // The world position stays by default, so the local one is rewritten: 1 - 5 = -4 on x.
        // With worldPositionStays false, below, the local (-4, 2, 3) is kept instead and becomes
        // the world position once there is no parent.
        a.Transform.SetParent(b.Transform);
        Near(new Vector3(1, 2, 3), a.Transform.Position);
        Near(new Vector3(-4, 2, 3), a.Transform.LocalPosition);

        a.Transform.SetParent(null, worldPositionStays: false);
        Near(new Vector3(-4, 2, 3), a.Transform.Position);

        b.Transform.SetParent(a.Transform);
        a.Transform.SetParent(b.Transform); // would make a loop
        // The refused call leaves the old state in place: A is still a root, and the only other
        // trace is the logged error.
        Assert.Null(a.Transform.Parent);
        Assert.True(log.Contains(LogLevel.Error, "own descendant"));
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        using var host = TestHosts.New();
        var root = new GameObject("Root");
        var names = new[] { "a", "b", "c", "d" };
        var kids = names.Select(n => new GameObject(n, root.Transform)).ToArray();
        Assert.Equal(names, root.Transform.Children.Select(t => t.Name));
        // The order goes a b c d, then d a b c. Moving a to index 2 takes it out first, leaving d
        // b c, and puts it back at 2, which gives d b a c. The index therefore counts positions in
        // the finished list.
        kids[3].Transform.SetAsFirstSibling();
        kids[0].Transform.SetSiblingIndex(2);
        Assert.Equal(new[] { "d", "b", "a", "c" }, root.Transform.Children.Select(t => t.Name));
        Assert.Equal(2, kids[0].Transform.GetSiblingIndex());
        Assert.Same(kids[2].Transform, root.Transform.Find("c"));
        // Paths are matched one whole name per level, split at slashes. A missing last step, two
        // names run together and a trailing slash each give null rather than a partial match.
        // GameObject.Find takes the same form of path but begins with the name of a root object.
        var grand = new GameObject("g", kids[2].Transform);
        Assert.Same(grand.Transform, root.Transform.Find("c/g"));
        Assert.Null(root.Transform.Find("c/x"));
        Assert.Null(root.Transform.Find("cg"));
        Assert.Null(root.Transform.Find("c/g/"));
        Assert.Same(grand, GameObject.Find("Root/c/g"));
    }

    [Fact]
    public void Components_are_found_on_the_object_in_children_and_in_parents_respecting_the_active_flag()
    {
        using var host = TestHosts.New();
        var root = new GameObject("Root");
        var mid = new GameObject("Mid", root.Transform);
        var leaf = new GameObject("Leaf", mid.Transform);
        var onRoot = root.AddComponent<RoutineHost>();
        var onLeaf = leaf.AddComponent<RoutineHost>();
        var rec = mid.AddComponent<Recorder>();

        Assert.Same(onRoot, root.GetComponent<RoutineHost>());
        Assert.Same(onRoot, root.GetComponentInChildren<RoutineHost>());
        Assert.Equal(new[] { onRoot, onLeaf }, root.GetComponentsInChildren<RoutineHost>());
        // The search upwards starts at the object itself: Recorder is met one level up on Mid,
        // while RoutineHost is already found on Leaf and so hides the one on Root.
        Assert.Same(rec, leaf.GetComponentInParent<Recorder>());
        Assert.Same(onLeaf, leaf.GetComponentInParent<RoutineHost>());
        Assert.Same(leaf.Transform, leaf.GetComponent<Transform>());
        // Lookup also matches base types, so asking for Behaviour yields the Recorder.
        Assert.True(mid.TryGetComponent<Behaviour>(out var b) && b == rec);

        // Switching Mid off leaves Leaf's own flag true but makes it inactive in the hierarchy, so
        // the default search skips it although nothing was set on Leaf itself.
        mid.SetActive(false);
        Assert.Equal(new[] { onRoot }, root.GetComponentsInChildren<RoutineHost>());
        Assert.Equal(new[] { onRoot, onLeaf }, root.GetComponentsInChildren<RoutineHost>(includeInactive: true));
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
    }

    [Fact]
    public void Objects_are_found_by_type_name_and_tag_across_loaded_scenes()
    {
        // Scenes are registered in the setup callback because the host needs them to open
        // firstScene; by the time New returns, scene 0 has been built.
        using var host = TestHosts.New(setup: e =>
        {
            e.Scenes.Register(0, "First", _ => new GameObject("InFirst").AddComponent<RoutineHost>());
            e.Scenes.Register(1, "Second", _ =>
            {
                var go = new GameObject("InSecond") { Tag = "Player" };
                go.AddComponent<Recorder>();
                var hidden = new GameObject("Hidden");
                hidden.AddComponent<Recorder>();
                hidden.SetActive(false);
            });
        }, firstScene: 0);
        // An additive load completes only at the end of a frame, so the step is needed before
        // anything in the second scene can be found.
        host.Engine.Scenes.LoadAdditiveAsync(1);
        host.Step();

        Assert.NotNull(EngineObject.FindObjectOfType<RoutineHost>());
        // Two Recorders exist, but the one on Hidden sits on an inactive object and counts only
        // when inactive ones are asked for. Lookup by name skips Hidden for the same reason.
        Assert.Single(EngineObject.FindObjectsOfType<Recorder>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Recorder>(includeInactive: true).Count);
        Assert.Equal("InSecond", GameObject.FindWithTag("Player")?.Name);
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.NotNull(GameObject.Find("InFirst"));
    }

    [Fact]
    public void Seeded_random_source_repeats_and_stays_in_its_ranges()
    {
        // Both sources must make the same draws in the same order. That is why b repeats a's other
        // three calls at the end of each pass: skip one and the next pair of values would differ.
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        for (var i = 0; i < 1000; i++)
        {
            var v = a.Value;
            Assert.Equal(v, b.Value);
            Assert.InRange(v, 0f, 1f);
            Assert.InRange(a.Range(-2f, 3f), -2f, 3f);
            // The integer range leaves out its upper bound, so 3 to 6 yields 3, 4 or 5, whereas
            // the float range is checked with both ends allowed.
            Assert.InRange(a.Range(3, 6), 3, 5);
            Assert.True(a.InsideUnitCircle.LengthSquared() <= 1f);
            b.Range(-2f, 3f); b.Range(3, 6); _ = b.InsideUnitCircle;
        }
        // An empty integer range returns its lower bound. Below, 200 draws from 0 to 3 must show
        // each of 0, 1 and 2; with a fixed seed the outcome is the same on every run.
        Assert.Equal(4, a.Range(4, 4));
        var seen = Enumerable.Range(0, 200).Select(_ => a.Range(0, 3)).Distinct().Order();
        Assert.Equal(new[] { 0, 1, 2 }, seen);
    }

    [Fact]
    public void Templates_are_built_by_name_at_a_pose_under_a_parent()
    {
        using var host = TestHosts.New();
        using var log = Log.StartCapture();
        host.Engine.Templates.Register("Piece", parent =>
        {
            var go = new GameObject("Piece", parent);
            go.AddComponent<RoutineHost>();
            return go;
        });
        var board = new GameObject("Board");
        board.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The pose is given in world space even though a parent is passed: x = 3 under a board at
        // x = 1 gives a local x of 2.
        var piece = EngineObject.Instantiate("Piece", new Vector3(3, 1, 0), Quaternion.Identity, board.Transform)!;
        Assert.Same(board.Transform, piece.Transform.Parent);
        Near(new Vector3(3, 1, 0), piece.Transform.Position);
        Near(new Vector3(2, 1, 0), piece.Transform.LocalPosition);
        Assert.NotNull(piece.GetComponent<RoutineHost>());

        // An unknown name returns null and logs an error instead of throwing, so callers have to
        // handle null.
        Assert.Null(EngineObject.Instantiate("Nope", Vector3.Zero, Quaternion.Identity));
        Assert.True(log.Contains(LogLevel.Error, "No template named 'Nope'"));
    }

    [Fact]
    public void Host_input_reaches_the_next_frame_only()
    {
        using var host = TestHosts.New();
        var probe = new GameObject("Probe").AddComponent<InputProbe>();
        // Input sent between frames waits for the next step. Down and up from one click arrive in
        // the same frame, and the second step shows that neither they nor the key press linger.
        host.Click(100, 50);
        host.PressKey(Key.Back);
        host.Step();
        Assert.Equal(new[] { "down (100, 50)", "up (100, 50)", "back" }, probe.Seen);
        probe.Seen.Clear();
        host.Step();
        Assert.Empty(probe.Seen);
    }

    /// <summary>
    /// Reads pointer events before the key, so the order in Seen is fixed by this method and says
    /// nothing about the order in which the host received the two kinds of input.
    /// </summary>
    private sealed class InputProbe : Behaviour
    {
        public List<string> Seen = new();
        protected internal override void Update()
        {
            foreach (var e in Input.PointerEvents)
                Seen.Add($"{e.Kind.ToString().ToLowerInvariant()} ({e.Position.X}, {e.Position.Y})");
            if (Input.GetKeyDown(Key.Back)) Seen.Add("back");
        }
    }
}
