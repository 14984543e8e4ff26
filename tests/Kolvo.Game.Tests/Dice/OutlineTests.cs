/*
 * Tests an outline effect that builds a strip of quads along a mesh's silhouette as the main
 * camera sees it. The constructor gives every test a fresh host and main camera; a test then
 * places the camera, attaches the effect through the Outline helper, and reads OutlineMesh after
 * EnableEffect. The later tests skip that path and call one stage directly: dropping short lines,
 * searching for a loop, or chaining segments. Those stages share a flat list of vertex indices in
 * which two consecutive entries are one segment, start then end.
 */
using System.Numerics;
using Kolvo.Engine;

namespace Kolvo.Game.Tests;

public class OutlineTests : QuietLogTest, IDisposable
{
    private readonly Host host = new(new HostOptions { FrameTime = 0.1f });
    private readonly Camera camera;

    public OutlineTests()
    {
        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera = camObj.AddComponent<Camera>();
        // At 90 degrees half the view height equals the depth, and the pixel sums in the tests
        // below depend on that.
        camera.FieldOfView = 90f;
        camera.NearClipPlane = 0.01f;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private OutlineEffect Outline(Mesh source, Vector3 position)
    {
        var go = new GameObject("Outline");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var outline = go.AddComponent<OutlineEffect>();
        outline.sourceMesh = source;
        // One pixel is low enough that the unit cubes here keep their whole silhouette. Tests
        // about short lines raise it to 10 before the effect or stage runs.
        outline.minimumScreenspace = 1f;
        go.Transform.Position = position;
        return outline;
    }

    [Fact]
    public void A_cube_showing_three_faces_gets_a_closed_strip_of_six_quads_facing_the_camera()
    {
        camera.Transform.Position = new Vector3(-2, 2.2f, -1.8f);
        camera.LookAt(Vector3.Zero);
        var outline = Outline(Meshes.WeldedCube(1f), Vector3.Zero);

        outline.EnableEffect();

        var mesh = outline.OutlineMesh!;
        // Seen from a corner, a cube's silhouette is a hexagon. Its six edges become one quad
        // each, with four vertices and two triangles, hence 24 vertices and 36 indices.
        Assert.Equal(6 * 4, mesh.VertexCount);
        Assert.Equal(6 * 6, mesh.TriangleIndexCount);
        var v = mesh.Vertices;
        // The last quad closes on the first: its outer and inner ends are the first quad's outer and inner starts.
        Assert.Equal(v[0], v[^3]);
        // A quad's vertices run outer start, outer end, inner end, inner start. With 24 vertices,
        // v[^3] is v[21], the last outer end, and v[^2] is v[22], the last inner end.
        Assert.Equal(v[3], v[^2]);
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var normal = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var view = v[t[i]] - camera.Transform.Position;
            // The view vector runs from the camera to the triangle, so a normal pointing back at
            // the camera gives a negative product. Zero is let through for a triangle seen
            // edge-on.
            Assert.True(Vector3.Dot(normal, view) <= 0, $"triangle {i / 3} faces away");
        }
        Assert.True(outline.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Same(mesh, outline.GetComponent<MeshFilter>()!.Mesh);
    }

    [Fact]
    public void A_cube_seen_face_on_has_a_four_edge_outline()
    {
        camera.Transform.Position = new Vector3(0, 0, -3);
        camera.LookAt(Vector3.Zero);
        var outline = Outline(Meshes.WeldedCube(1f), Vector3.Zero);
        outline.EnableEffect();
        // From straight ahead only the front face is visible, because perspective turns the side
        // faces away. Its four edges give 16 vertices.
        Assert.Equal(4 * 4, outline.OutlineMesh!.VertexCount);
    }

    public static TheoryData<string, Mesh> Loopless => new()
    {
        { "one triangle, no shared edge", MeshOf(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) }, 0, 1, 2) },
        // Two triangles folded over one edge, one facing the camera and one away: a single silhouette segment.
        { "a fold", MeshOf(new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0.5f, 0.3f), new Vector3(-1, 0.5f, 0.3f) }, 0, 1, 2, 0, 3, 1) },
        { "no triangles", MeshOf(Array.Empty<Vector3>()) },
    };

    [Theory]
    [MemberData(nameof(Loopless))]
    public void A_silhouette_without_a_closed_loop_draws_nothing(string shape, Mesh mesh)
    {
        camera.Transform.Position = new Vector3(0.2f, 0.3f, -3);
        camera.LookAt(Vector3.Zero);
        var outline = Outline(mesh, Vector3.Zero);
        using var cap = Log.StartCapture();

        outline.EnableEffect();

        Assert.True(outline.OutlineMesh!.VertexCount == 0, shape);
        Assert.False(cap.Contains(LogLevel.Error, ""), shape);
    }

    [Fact]
    public void A_cube_too_small_on_screen_for_two_segments_draws_nothing()
    {
        camera.Transform.Position = new Vector3(-2, 2.2f, -1.8f);
        camera.LookAt(Vector3.Zero);
        var outline = Outline(Meshes.WeldedCube(0.03f), Vector3.Zero); // about three pixels across
        // The camera is about 3.48 units away, so an edge of 0.03 covers at most 0.03 / 3.48 * 360
        // ≈ 3.1 pixels, well under this limit.
        outline.minimumScreenspace = 10f;

        outline.EnableEffect();

        Assert.Equal(0, outline.OutlineMesh!.VertexCount);
        // With at least five of the six silhouette edges gone, at most one segment is left, and
        // that cannot close a loop.
        Assert.True(outline.shortLinesRemoved >= 5);
    }

    private static Mesh MeshOf(Vector3[] vertices, params int[] triangles)
    {
        var m = new Mesh("Test");
        m.SetVertices(vertices);
        m.SetTriangles(triangles);
        return m;
    }

    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10.1f, false)]
    public void A_segment_under_ten_pixels_is_dropped_and_its_ends_trade_places_elsewhere(float pixels, bool dropped)
    {
        // With a 90 degree view on a 720 pixel high screen, one unit at depth 1 spans 360 pixels.
        camera.Transform.Position = Vector3.Zero;
        camera.Transform.Rotation = Quaternion.Identity;
        var step = pixels / 360f;
        var source = MeshOf(new[]
        {
            new Vector3(0, 0, 1), new Vector3(step, 0, 1), new Vector3(0, 0.2f, 1), new Vector3(0.2f, 0.2f, 1),
        });
        var outline = Outline(source, Vector3.Zero);
        outline.minimumScreenspace = 10f;
        // The path 2→0→1→3 has the segment under test in its middle. The two outer segments are
        // over 70 pixels long, so only 0→1 can fall under the limit.
        var lines = new List<int> { 2, 0, 0, 1, 1, 3 };

        var result = outline.RemoveShortLines(lines, camera);

        Assert.Same(lines, result);
        Assert.Equal(dropped ? 1 : 0, outline.shortLinesRemoved);
        // Dropping 0→1 leaves 2→0 and 1→3. Exchanging 0 and 1 in what remains gives 2→1 and 0→3.
        Assert.Equal(dropped ? new[] { 2, 1, 0, 3 } : new[] { 2, 0, 0, 1, 1, 3 }, result);
    }

    [Fact]
    public void The_loop_by_graph_search_follows_segments_end_to_start()
    {
        var outline = Outline(Meshes.WeldedCube(1f), Vector3.Zero);
        // A triangle loop 0→1→2→0 plus a stray segment that leads nowhere.
        var loop = outline.FindLoopUsingGraphSearch(new List<int> { 0, 1, 5, 6, 1, 2, 2, 0 });
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 0 }, loop);
        // The count is in indices: eight went in, six came out, and the stray segment 5→6 accounts
        // for two.
        Assert.Equal(2, outline.graphCulledRemoved);
        // An open chain gives null, not an empty list, so a caller has to test for null.
        Assert.Null(outline.FindLoopUsingGraphSearch(new List<int> { 0, 1, 1, 2 }));
    }

    [Fact]
    public void Chaining_turns_segments_round_to_continue_the_loop()
    {
        var positions = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) };
        // A square given with mixed directions: 0-1, 2-1, 3-2, 0-3.
        var chain = ShortestPathLineSegments.FindShortestPath(new List<int> { 0, 1, 2, 1, 3, 2, 0, 3 }, positions, 0);
        // 2-1, 3-2 and 0-3 are reversed to 1-2, 2-3 and 3-0. The graph search above, by contrast,
        // follows segments only in the direction given.
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 3, 3, 0 }, chain);
    }
}
