/*
 * Checks the mesh container and the built-in shapes. The first tests cover the container: arrays
 * are copied in and out, and a triangle list must always fit the current vertices. The rest
 * inspect generated shapes by walking their index lists three at a time, testing which way
 * triangles face, how edges are shared and where texture coordinates land. None of them needs a
 * host, since a mesh works without a running engine.
 */
using System.Numerics;
using Kolvo.Engine;

namespace Kolvo.Engine.Tests.ThreeD;

public class MeshTests
{
    [Fact]
    public void Bounds_follow_the_vertices_when_recomputed_and_arrays_are_copies()
    {
        var m = new Mesh();
        var v = new[] { new Vector3(-1, 0, 2), new Vector3(3, -2, 2), new Vector3(0, 5, -4) };
        m.Vertices = v;
        m.Triangles = new[] { 0, 1, 2 };
        m.RecalculateBounds();
        // Minimum and maximum are taken per axis, so a corner of the bounds need not be a vertex:
        // (-1, -2, -4) mixes values from three different ones.
        Assert.Equal(new Vector3(-1, -2, -4), m.Bounds.Min);
        Assert.Equal(new Vector3(3, 5, 2), m.Bounds.Max);

        v[0] = new Vector3(100, 100, 100); // the caller's array is not the mesh's
        // Reading Vertices hands out a new array, so writing to an element changes only that copy.
        // To alter a mesh, change an array and assign it back.
        m.Vertices[1] = Vector3.Zero;       // nor is what it hands back
        Assert.Equal(new Vector3(-1, 0, 2), m.Vertices[0]);
        Assert.Equal(new Vector3(3, -2, 2), m.Vertices[1]);

        m.Clear();
        Assert.Equal(0, m.VertexCount);
        Assert.Equal(0, m.TriangleIndexCount);
    }

    /// <summary>
    /// With three vertices the valid indices are 0 to 2, so the rows cover one past the end, a
    /// negative index and a length that is not a multiple of three.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 3 })]
    [InlineData(new[] { 0, 1, -1 })]
    [InlineData(new[] { 0, 1 })]
    public void Triangles_that_do_not_fit_the_vertices_are_refused(int[] triangles)
    {
        Log.Quiet = true;
        using var cap = Log.StartCapture();
        var m = new Mesh("Bad") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        // A valid list goes in first, so the test can tell that a refused assignment keeps the
        // previous triangles and does not clear them.
        m.Triangles = new[] { 0, 1, 2 };
        m.Triangles = triangles;
        Assert.Equal(new[] { 0, 1, 2 }, m.Triangles);
        Assert.True(cap.Contains(LogLevel.Error, "Mesh 'Bad'"));
    }

    [Fact]
    public void Fewer_vertices_than_the_triangles_need_drop_the_triangles()
    {
        Log.Quiet = true;
        var m = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        m.Triangles = new[] { 0, 1, 2 };
        // Index 2 no longer exists once two vertices remain. The whole list is dropped, so stale
        // indices cannot point past the end.
        m.Vertices = new[] { Vector3.Zero, Vector3.UnitX };
        Assert.Empty(m.Triangles);
    }

    /// <summary>
    /// Compares the direction given by the winding with the direction from the centre of the bounds
    /// to the triangle's middle. This works for shapes that bulge around their centre, not for
    /// hollow or flat ones. Edge sharing is counted separately, in the welded cube test.
    /// </summary>
    private static void AssertClosedAndOutward(Mesh m)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        var centre = m.Bounds.Center;
        for (var i = 0; i < t.Length; i += 3)
        {
            var cross = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The cross product's length is twice the area, so this skips areas under about 5e-8,
            // whose direction is mostly rounding noise.
            if (cross.LengthSquared() < 1e-14f) continue; // slivers where rounded corners meet
            var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3 - centre;
            Assert.True(Vector3.Dot(cross, mid) > 0, $"triangle {i / 3} of {m.Name} faces inwards");
        }
    }

    [Fact]
    public void The_welded_cube_shares_corners_and_every_edge_joins_two_outward_triangles()
    {
        var m = Meshes.WeldedCube(2f);
        Assert.Equal(8, m.VertexCount);
        // 6 faces × 2 triangles × 3 indices make 36, over just 8 shared corners.
        Assert.Equal(36, m.TriangleIndexCount);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2)), m.Bounds);
        var edges = new Dictionary<(int, int), int>();
        var t = m.Triangles;
        for (var i = 0; i < t.Length; i += 3)
            for (var k = 0; k < 3; k++)
            {
                int a = t[i + k], b = t[i + (k + 1) % 3];
                // Neighbouring triangles run along their common edge in opposite directions;
                // ordering the two indices gives both the same key. A count of 2 for each edge,
                // face diagonals included, means no holes and no extra sheets.
                var key = (Math.Min(a, b), Math.Max(a, b));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        Assert.All(edges.Values, n => Assert.Equal(2, n));
        AssertClosedAndOutward(m);
    }

    [Fact]
    public void Box_and_rounded_cube_meshes_face_outwards_and_fill_their_size()
    {
        AssertClosedAndOutward(Meshes.Cube(1f));
        var box = Meshes.RoundedCube(0.2f, 0.03f, 3);
        AssertClosedAndOutward(box);
        // Rounding must cut into the cube and not add to it, so the overall size stays 0.2.
        var size = box.Bounds.Size;
        Assert.Equal(0.2f, size.X, 4);
        Assert.Equal(0.2f, size.Y, 4);
        Assert.Equal(0.2f, size.Z, 4);
        Assert.Equal(box.VertexCount, box.Normals.Length);
        Assert.All(box.Normals, n => Assert.Equal(1f, n.Length(), 3));
        var plane = Meshes.Plane(4, 2);
        var pv = plane.Vertices;
        var pt = plane.Triangles;
        // A plane has no inside to compare with, so the facing is read from the sign of y of its
        // first triangle's cross product.
        Assert.True(Vector3.Cross(pv[pt[1]] - pv[pt[0]], pv[pt[2]] - pv[pt[0]]).Y > 0, "the table faces up");
    }

    [Fact]
    public void Each_face_of_a_rounded_cube_fills_the_atlas_cell_given_for_it()
    {
        // Column from the normal's axis, row from its sign: six distinct cells of a 3 × 2 atlas.
        static (int X, int Y) CellFor(Vector3 n) =>
            (MathF.Abs(n.X) > 0.5f ? 0 : MathF.Abs(n.Y) > 0.5f ? 1 : 2, n.X + n.Y + n.Z > 0 ? 1 : 0);
        // For an axis normal only one component is non-zero, so the sum in CellFor carries its
        // sign: -y gives cell (1, 0) and +z gives (2, 1).
        var m = Meshes.RoundedCube(0.2f, 0.03f, 2, 3, 2, CellFor);
        var v = m.Vertices;
        var uv = m.UV;
        var n = m.Normals;
        foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Keeps only vertices whose normal is almost exactly the face's, which leaves out the
            // rounded edges and corners.
            var flat = Enumerable.Range(0, v.Length).Where(i => Vector3.Dot(n[i], normal) > 0.9999f).ToList();
            Assert.NotEmpty(flat);
            var mean = flat.Aggregate(Vector2.Zero, (acc, i) => acc + uv[i]) / flat.Count;
            var (cx, cy) = CellFor(normal);
            // The mean should be the middle of the cell. For +z, cell (2, 1), that is (0.8333,
            // 0.75): 0.8333 · 3 - 2 = 0.5 and 0.75 · 2 - 1 = 0.5.
            Assert.Equal(0.5f, mean.X * 3 - cx, 3);
            Assert.Equal(0.5f, mean.Y * 2 - cy, 3);
        }
        Assert.All(uv, p => Assert.True(p.X is >= 0 and <= 1 && p.Y is >= 0 and <= 1, $"uv {p} leaves the atlas"));
    }
}
