using System.Numerics;
using Kolvo.Engine;

/// <summary>Publishes this die's pose and the light direction in die space for the table's shadow shader.</summary>
public class CubePos : Behaviour
{
    public const int MaxCubeId = 6;
    public const string TransformGlobal = "_CubeTransform";
    public const string LightGlobal = "_LightDir";

    /// <summary>What the table reads: every die id's published pose and light, for dice of the standard size.</summary>
    public static readonly ProjectedShadowCasters ShadowCasters =
        new(TransformGlobal, LightGlobal, MaxCubeId + 1, DiceResources.DieSize / 2);

    public int CubeId;
    private int cubeTransformId;
    private int lightDirId;
    private Light? aLight;

    protected override void Start()
    {
        if (CubeId < 0 || CubeId > MaxCubeId) Log.Error("Out of index");
        cubeTransformId = Shader.PropertyToID(TransformGlobal + CubeId);
        lightDirId = Shader.PropertyToID(LightGlobal + CubeId);
        GetComponent<MeshRenderer>()?.Material?.SetInt("_CubeId", CubeId);
        aLight = FindObjectOfType<Light>();
    }

    protected override void LateUpdate()
    {
        var toLocal = Transform.WorldToLocalMatrix;
        Shader.SetGlobalMatrix(cubeTransformId, toLocal);
        var towardsLight = aLight.IsAlive() ? -aLight!.Transform.Forward : Vector3.UnitY;
        Shader.SetGlobalVector(lightDirId, new Vector4(Vector3.TransformNormal(towardsLight, toLocal), 0));
    }
}
