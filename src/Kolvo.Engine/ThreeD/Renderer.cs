using System.Numerics;

namespace Kolvo.Engine;

/// <summary>
/// Something the 3D pass draws. <see cref="SharedMaterial"/> is the material as assigned; reading
/// <see cref="Material"/> gives this renderer its own copy first (once), so changing it leaves other renderers alone.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? shared;
    private bool ownsMaterial;

    public Material? SharedMaterial
    {
        get => shared;
        set { shared = value; ownsMaterial = false; }
    }

    /// <summary>This renderer's own material; assigning one swaps it in as is.</summary>
    public Material? Material
    {
        get
        {
            if (shared is not null && !ownsMaterial)
            {
                shared = new Material(shared);
                ownsMaterial = true;
            }
            return shared;
        }
        set { shared = value; ownsMaterial = value is not null; }
    }

    /// <summary>Whether the object darkens the ground under it.</summary>
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable() => World3D.Add(World3D.Of(GameObject.engine).renderers, this);
    protected internal override void OnDisable() => World3D.Of(GameObject.engine).renderers.Remove(this);
}
