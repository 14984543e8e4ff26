using System.Numerics;

namespace Kolvo.Engine;

/// <summary>
/// Gives the engine's pointer dispatch the colliders under a screen point, seen through the main camera: one hit
/// per collider, on the world layer, its distance measured along the camera ray.
/// </summary>
public sealed class ColliderRaycaster : IPointerRaycaster
{
    private readonly World3D world;

    internal ColliderRaycaster(World3D world) => this.world = world;

    /// <summary>The camera whose rays are cast; null uses the main camera.</summary>
    public Camera? EventCamera { get; set; }

    private Camera? ActiveCamera
    {
        get
        {
            if (EventCamera is { } c && c.IsAlive() && c.IsActiveAndEnabled) return c;
            foreach (var cam in world.cameras)
                if (cam.GameObject.Tag == Camera.MainCameraTag) return cam;
            return world.cameras.Count > 0 ? world.cameras[0] : null;
        }
    }

    public void Raycast(Vector2 screenPoint, List<PointerHit> hits)
    {
        var cam = ActiveCamera;
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(screenPoint);
        // by index, without a copy: the pointer casts every frame, and a collider's hit test changes no list
        var colliders = world.colliders;
        for (var i = 0; i < colliders.Count; i++)
            if (colliders[i].Raycast(ray, float.PositiveInfinity, out var h))
                hits.Add(new PointerHit(colliders[i].GameObject, PointerHit.WorldLayer, 0, h.Distance, h.Point));
    }

    /// <summary>The nearest collider under a screen point; false when nothing is hit or there is no camera.</summary>
    public bool Pick(Vector2 screenPoint, out RaycastHit hit)
    {
        hit = default;
        var cam = ActiveCamera;
        return cam is not null && Physics.Raycast(world, cam.ScreenPointToRay(screenPoint), out hit);
    }
}
