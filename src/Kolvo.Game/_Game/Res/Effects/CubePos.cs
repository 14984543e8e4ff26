using System.Numerics;
using Kolvo.Engine;

/// <summary>Publishes this die's pose and the light direction in die space for the table's shadow shader.</summary>
public class CubePos : Behaviour
{
    public const int MaxCubeId = 6;

    public int CubeId;
    private int cubeTransformId;
    private int lightDirId;
    private Light? aLight;

    protected override void Start()
    {
        if (CubeId < 0 || CubeId > MaxCubeId) Log.Error("Out of index");
        cubeTransformId = Shader.PropertyToID("_CubeTransform" + CubeId);
        lightDirId = Shader.PropertyToID("_LightDir" + CubeId);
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
