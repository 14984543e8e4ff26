using System.Numerics;
using Kolvo.Engine;
using QEV.Search;
using Segment = QEV.Search.Tuple<int, int>;

/// <summary>
/// The outline of a held die: the mesh edges where the surface turns away from the camera, chained into one loop
/// and laid out as a strip of quads, widened outwards and pushed back so the die covers the inner half. Built once
/// per take in the die's local space, so it turns with the die.
/// </summary>
public class OutlineEffect : Behaviour
{
    private Mesh? destMesh;
    /// <summary>The shape whose silhouette is outlined, in this object's local space; every edge should join two triangles.</summary>
    public Mesh? sourceMesh;
    private MeshRenderer? meshRenderer;
    private MeshFilter? meshFilter;
    public float minAngle = 1f;
    public float viewOffset = 0.1f;
    public float outlineWidth = 0.1f;
    public int graphCulledRemoved;
    public float minimumScreenspace = 10f;
    public int shortLinesRemoved;
    public bool debug;

    /// <summary>The strip as last built; empty when the last build found no loop to draw.</summary>
    public Mesh? OutlineMesh => destMesh;

    protected override void Start()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        meshFilter = GetComponent<MeshFilter>();
    }

    public void EnableEffect()
    {
        var camera = Camera.Main;
        if (camera is not null) UpdateOutlineMesh(camera, false);
        meshFilter ??= GetComponent<MeshFilter>();
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (meshFilter is not null) meshFilter.Mesh = destMesh;
        if (meshRenderer is not null) meshRenderer.Enabled = true;
    }

    public void DisableEffect()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (meshRenderer is not null) meshRenderer.Enabled = false;
    }

    /// <summary>
    /// Rebuilds the outline for <paramref name="camera"/>. When the silhouette gives no closed loop of at least two
    /// segments the outline is left empty rather than drawn half-made.
    /// </summary>
    public void UpdateOutlineMesh(Camera camera, bool drawGizmo)
    {
        destMesh ??= new Mesh("Outline");
        destMesh.Clear();
        if (sourceMesh is null) return;

        var positions = sourceMesh.Vertices;
        var tris = sourceMesh.TriangleSpan;
        var localToWorld = Transform.LocalToWorldMatrix;
        var toClip = localToWorld * camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        var projected = new Vector3[positions.Length];
        for (var i = 0; i < positions.Length; i++) projected[i] = Maths.MultiplyPoint(toClip, positions[i]);

        var segments = SilhouetteEdges(projected, tris);
        if (segments.Count < 4) return;
        var chain = ShortestPathLineSegments.FindShortestPath(segments, positions, 0);
        if (chain is null) return;
        chain = RemoveShortLines(chain, camera);
        var count = chain.Count / 2;
        if (count < 2) return;

        var dirs = new Vector3[count];
        for (var s = 0; s < count; s++) dirs[s] = Maths.Normalize(positions[chain[2 * s + 1]] - positions[chain[2 * s]]);

        var worldToLocal = Transform.WorldToLocalMatrix;
        var camPos = camera.Transform.Position;
        var view = new Vector3[positions.Length];
        for (var i = 0; i < positions.Length; i++)
            view[i] = Maths.Normalize(Vector3.TransformNormal(Vector3.Transform(positions[i], localToWorld) - camPos, worldToLocal));

        var verts = new List<Vector3>(count * 4);
        var uvs = new List<Vector2>(count * 4);
        var triangles = new List<int>(count * 6);
        var half = outlineWidth / 2;
        for (var s = 0; s < count; s++)
        {
            int a = chain[2 * s], b = chain[2 * s + 1];
            Vector3 pA = positions[a], pB = positions[b];
            var tA = Maths.Normalize(dirs[(count + s - 1) % count] + dirs[s]);
            var tB = Maths.Normalize(dirs[s] + dirs[(s + 1) % count]);
            var oA = Maths.Normalize(Vector3.Cross(view[a], tA)) * half;
            if (Vector3.Dot(oA, pA) < 0) oA = -oA;
            var oB = Maths.Normalize(Vector3.Cross(view[b], tB)) * half;
            if (Vector3.Dot(oB, pB) < 0) oB = -oB;
            if (Maths.Angle(oA, oB) > 90f) oB = -oB;

            var n = verts.Count;
            var first = s == 0;
            var last = s == count - 1;
            verts.Add(first ? pA + oA + view[a] * viewOffset : verts[n - 3]);
            verts.Add(last ? verts[0] : pB + oB + view[b] * viewOffset);
            verts.Add(last ? verts[3] : pB + view[b] * viewOffset);
            verts.Add(first ? pA + view[a] * viewOffset : verts[n - 2]);
            uvs.Add(new Vector2(0, 0));
            uvs.Add(new Vector2(1, 0));
            uvs.Add(new Vector2(1, 1));
            uvs.Add(new Vector2(0, 1));
            triangles.Add(n);
            triangles.Add(n + 1);
            triangles.Add(n + 2);
            FlipNormalIfNeeded(view[a], triangles, verts, triangles.Count - 3);
            triangles.Add(n);
            triangles.Add(n + 2);
            triangles.Add(n + 3);
            FlipNormalIfNeeded(view[a], triangles, verts, triangles.Count - 3);
        }

        destMesh.SetVertices(verts);
        destMesh.UV = uvs.ToArray();
        destMesh.SetTriangles(triangles);
        destMesh.RecalculateBounds();
    }

    // Edges shared by a triangle facing the camera and one facing away, as pairs of vertex indices.
    private List<int> SilhouetteEdges(Vector3[] projected, ReadOnlySpan<int> tris)
    {
        var normals = new Dictionary<long, Vector3>();
        var segments = new List<int>();

        // The second triangle on an edge decides; a third is still compared with the first.
        void Edge(int e0, int e1, Vector3 n)
        {
            var key = EdgeToKey(e0, e1);
            if (!normals.TryGetValue(key, out var stored))
            {
                normals[key] = n;
                return;
            }
            if (Maths.Angle(n, stored) > minAngle && Sign(stored.Z) != Sign(n.Z))
            {
                segments.Add(e0);
                segments.Add(e1);
            }
        }

        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
            var cross = Vector3.Cross(projected[i1] - projected[i0], projected[i2] - projected[i0]);
            var n = cross.Length() > 0.00001f ? Vector3.Normalize(cross) : Vector3.Zero;
            Edge(i0, i1, n);
            Edge(i1, i2, n);
            Edge(i2, i0, n);
        }
        return segments;
    }

    private static int Sign(float v) => v >= 0 ? 1 : -1;

    /// <summary>Drops segments shorter than <see cref="minimumScreenspace"/> pixels; their two ends trade places elsewhere.</summary>
    public List<int> RemoveShortLines(List<int> lines, Camera camera)
    {
        shortLinesRemoved = 0;
        if (sourceMesh is null) return lines;
        var positions = sourceMesh.VertexSpan;
        var localToWorld = Transform.LocalToWorldMatrix;
        for (var s = lines.Count / 2 - 1; s >= 0; s--)
        {
            int a = lines[2 * s], b = lines[2 * s + 1];
            var sa = camera.WorldToScreenPoint(Vector3.Transform(positions[a], localToWorld));
            var sb = camera.WorldToScreenPoint(Vector3.Transform(positions[b], localToWorld));
            var length = Vector2.Distance(new Vector2(sa.X, sa.Y), new Vector2(sb.X, sb.Y));
            if (length >= minimumScreenspace) continue;
            lines.RemoveRange(2 * s, 2);
            shortLinesRemoved++;
            for (var i = 0; i < lines.Count; i++)
            {
                if (lines[i] == a) lines[i] = b;
                else if (lines[i] == b) lines[i] = a;
            }
        }
        return lines;
    }

    /// <summary>Swaps the first two corners of the triangle at <paramref name="firstTriangleIndex"/> when it faces away from the view.</summary>
    public static void FlipNormalIfNeeded(Vector3 viewDir, List<int> triangles, List<Vector3> vertices, int firstTriangleIndex)
    {
        var p0 = vertices[triangles[firstTriangleIndex]];
        var p1 = vertices[triangles[firstTriangleIndex + 1]];
        var p2 = vertices[triangles[firstTriangleIndex + 2]];
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), viewDir) > 0) Swap(triangles, firstTriangleIndex, firstTriangleIndex + 1);
    }

    public static void Swap<T>(IList<T> list, int a, int b) => (list[a], list[b]) = (list[b], list[a]);

    public static long EdgeToKey(int i1, int i2) => i1 < i2 ? (long)i1 * 65536 + i2 : (long)i2 * 65536 + i1;

    public List<int>? FindShortestPath(List<int> lines, Vector3[] positions) =>
        ShortestPathLineSegments.FindShortestPath(lines, positions, 0);

    /// <summary>
    /// The loop by plain graph search: segments as vertices, an edge where one ends and the next starts; the first
    /// start segment with a way back to its own start wins. Null when none has one.
    /// </summary>
    public List<int>? FindLoopUsingGraphSearch(List<int> lines)
    {
        var segments = new Segment[lines.Count / 2];
        for (var i = 0; i < segments.Length; i++) segments[i] = new Segment(lines[2 * i], lines[2 * i + 1]);
        var edges = new TupleList<int, int>();
        for (var i = 0; i < segments.Length; i++)
            for (var j = 0; j < segments.Length; j++)
                if (segments[i].Item2 == segments[j].Item1) edges.Add(i, j);
        var graph = new Graph<Segment>(segments, edges);
        for (var start = 0; start < segments.Length; start++)
        {
            graphCulledRemoved = 0;
            var startPoint = segments[start].Item1;
            var path = GraphSearch.BfsGraphSearch(graph, start, s => s.Item2 == startPoint);
            if (path is null) continue;
            var result = new List<int>(path.Count * 2);
            foreach (var index in path)
            {
                result.Add(segments[index].Item1);
                result.Add(segments[index].Item2);
            }
            graphCulledRemoved = lines.Count - result.Count;
            return result;
        }
        return null;
    }
}

/// <summary>The end of a partial chain of segments, with the segments used so far. Equal when the ends are.</summary>
public class ShortestPathLineSegmentsState
{
    public bool[] usedSegments;
    public int currentState;

    public ShortestPathLineSegmentsState(bool[] usedSegments, int currentState)
    {
        this.usedSegments = usedSegments;
        this.currentState = currentState;
    }

    /// <summary>Moves along segment <paramref name="action"/> to vertex <paramref name="newState"/>, on a copy of the flags.</summary>
    public ShortestPathLineSegmentsState ApplyAction(int action, int newState)
    {
        var used = (bool[])usedSegments.Clone();
        used[action] = true;
        return new ShortestPathLineSegmentsState(used, newState);
    }

    public override bool Equals(object? obj) => obj is ShortestPathLineSegmentsState other && other.currentState == currentState;

    public override int GetHashCode() => currentState;

    public override string ToString() => currentState.ToString();
}

/// <summary>Chaining silhouette segments into a closed loop as a shortest-path problem over their end vertices.</summary>
public class ShortestPathLineSegments : IShortestPath<ShortestPathLineSegmentsState, int>
{
    public List<Segment> indices;
    public Vector3[] positions;

    public ShortestPathLineSegments(List<Segment> indices, Vector3[] positions)
    {
        this.indices = indices;
        this.positions = positions;
    }

    /// <summary>
    /// The segments chained into a loop through <paramref name="initialSegment"/>, each pair turned to continue the
    /// chain; null when there is no closed loop through it.
    /// </summary>
    public static List<int>? FindShortestPath(List<int> lines, Vector3[] positions, int initialSegment)
    {
        var segments = new List<Segment>(lines.Count / 2);
        for (var i = 0; i + 1 < lines.Count; i += 2) segments.Add(new Segment(lines[i], lines[i + 1]));
        if (initialSegment < 0 || initialSegment >= segments.Count) return null;

        var first = segments[initialSegment];
        var used = new bool[segments.Count];
        used[initialSegment] = true;
        var problem = new ShortestPathLineSegments(segments, positions);
        var search = new ShortestPathGraphSearch<ShortestPathLineSegmentsState, int>(problem);
        var path = search.GetShortestPath(
            new ShortestPathLineSegmentsState(used, first.Item2),
            new ShortestPathLineSegmentsState(new bool[segments.Count], first.Item1));
        if (path is null) return null;

        var result = new List<int> { first.Item1, first.Item2 };
        foreach (var s in path)
        {
            var seg = segments[s];
            if (seg.Item1 == result[^1]) { result.Add(seg.Item1); result.Add(seg.Item2); }
            else { result.Add(seg.Item2); result.Add(seg.Item1); }
        }
        return result;
    }

    public float Heuristic(ShortestPathLineSegmentsState fromLocation, ShortestPathLineSegmentsState toLocation) =>
        Vector3.Distance(positions[fromLocation.currentState], positions[toLocation.currentState]);

    public List<int> Expand(ShortestPathLineSegmentsState position)
    {
        var result = new List<int>();
        for (var i = 0; i < indices.Count; i++)
        {
            if (position.usedSegments[i]) continue;
            if (indices[i].Item1 == position.currentState || indices[i].Item2 == position.currentState) result.Add(i);
        }
        return result;
    }

    public float ActualCost(ShortestPathLineSegmentsState fromLocation, int action) =>
        Vector3.Distance(positions[indices[action].Item1], positions[indices[action].Item2]);

    public ShortestPathLineSegmentsState ApplyAction(ShortestPathLineSegmentsState location, int action)
    {
        var seg = indices[action];
        var next = seg.Item1 == location.currentState ? seg.Item2 : seg.Item1;
        return location.ApplyAction(action, next);
    }
}
