/*
 * Resolves the mesh through a cached sibling filter and derives world-space bounds from it.
 */
using System.Numerics;

namespace Kolvo.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> beside it with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    public Mesh? Mesh
    {
        get
        {
            // Looks again while no filter is held or the held one was destroyed.
            if (filter is null || filter.IsDestroyed) filter = GameObject.GetComponent<MeshFilter>();
            return filter?.Mesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            // Without a mesh, the bounds are a zero-size box here.
            if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            return mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
