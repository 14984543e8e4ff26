using System.Numerics;
using Kolvo.Engine;

/// <summary>
/// Shows a mesh's normals (red) and tangents (blue) as short lines from each triangle corner, while
/// <see cref="Shown"/> is set: there is no scene editor here, so a gallery switches it on a key.
/// </summary>
public sealed class MeshDebug : Behaviour
{
    public bool showNormals = true;
    public bool showTangents = true;
    public float displayLengthScale = 1f;
    public Color normalColor = new(1, 0, 0, 1);
    public Color tangentColor = new(0, 0, 1, 1);
    /// <summary>Width of the drawn lines, in world units.</summary>
    public float lineWidth = 0.002f;

    public readonly record struct Line(Vector3 From, Vector3 To, Color Color, bool IsTangent);

    private LineRenderer? normalLines;
    private LineRenderer? tangentLines;
    private Matrix4x4 drawnAt;
    private int drawnVersion = -1;
    private bool shown;

    /// <summary>Whether the lines are drawn; the mesh is read again whenever the object moves or the mesh changes.</summary>
    public bool Shown
    {
        get => shown;
        set
        {
            shown = value;
            drawnVersion = -1;
            if (!value)
            {
                normalLines?.GameObject.SetActive(false);
                tangentLines?.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>The lines to draw, in world space; warns and gives none without a mesh.</summary>
    public List<Line> Lines()
    {
        var lines = new List<Line>();
        var filter = GetComponent<MeshFilter>();
        if (filter is null)
        {
            Log.Warning("Cannot find MeshFilter");
            return lines;
        }
        var mesh = filter.SharedMesh;
        if (mesh is null)
        {
            Log.Warning("Cannot find mesh");
            return lines;
        }
        displayLengthScale = MathF.Max(displayLengthScale, float.Epsilon);

        var vertices = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var tangents = mesh.TangentSpan;
        var triangles = mesh.TriangleSpan;
        var drawNormals = showNormals && mesh.HasNormals;
        var drawTangents = showTangents && mesh.HasTangents;
        foreach (var index in triangles)
        {
            var from = Transform.TransformPoint(vertices[index]);
            if (drawNormals)
                lines.Add(new Line(from, from + Transform.TransformDirection(normals[index]) * displayLengthScale, normalColor, false));
            if (drawTangents)
            {
                var t = tangents[index];
                lines.Add(new Line(from, from + Transform.TransformDirection(new Vector3(t.X, t.Y, t.Z)) * displayLengthScale, tangentColor, true));
            }
        }
        return lines;
    }

    protected override void LateUpdate()
    {
        if (!shown) return;
        var at = Transform.LocalToWorldMatrix;
        var version = GetComponent<MeshFilter>()?.SharedMesh?.Version ?? 0;
        if (version == drawnVersion && at == drawnAt) return;
        drawnVersion = version;
        drawnAt = at;

        var lines = Lines();
        normalLines ??= MakeLines("Normals");
        tangentLines ??= MakeLines("Tangents");
        Fill(normalLines, lines, normalColor, tangents: false);
        Fill(tangentLines, lines, tangentColor, tangents: true);
    }

    private LineRenderer MakeLines(string name)
    {
        // not a child: the lines are in world space and must not turn with the mesh
        var go = new GameObject(Name + " " + name);
        var line = go.AddComponent<LineRenderer>();
        line.Segments = true;
        line.StartWidth = line.EndWidth = lineWidth;
        line.SharedMaterial = new Material("Unlit", name);
        return line;
    }

    private static void Fill(LineRenderer target, List<Line> lines, Color color, bool tangents)
    {
        var points = new List<Vector3>();
        foreach (var l in lines)
        {
            if (l.IsTangent != tangents) continue;
            points.Add(l.From);
            points.Add(l.To);
        }
        target.StartColor = target.EndColor = color;
        target.SetPositions(points);
        target.GameObject.SetActive(points.Count > 0);
    }

    protected override void OnDestroy()
    {
        if (normalLines is not null) Destroy(normalLines.GameObject);
        if (tangentLines is not null) Destroy(tangentLines.GameObject);
    }
}
