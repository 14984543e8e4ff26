using System.Numerics;
using Kolvo.Engine;

/// <summary>
/// The 3D stage that the game scene and the 3D, dice and kit galleries share: the world's ambient light, the main
/// camera, the table light and the felt table on the plane y = 0. Each scene says where its camera stands; the rest
/// is built the same everywhere.
/// </summary>
public static class TableStage
{
    public static readonly Color Ambient = new(0.34f, 0.36f, 0.40f);
    public static readonly Color Background = new(0.05f, 0.09f, 0.08f);
    public static readonly Color LightColor = new(1f, 0.97f, 0.9f);
    public static readonly Vector3 LightAngles = new(52, -35, 0);

    /// <summary>The table light's intensity in play and while the match-over pause dims it.</summary>
    public const float LitIntensity = 0.95f;
    public const float DimIntensity = 0.3f;

    /// <summary>What differs between the scenes that show the stage.</summary>
    public sealed class Settings
    {
        public float FieldOfView = 40f;
        public float FarClip = 8f;
        public Vector3 Position;
        public Vector3 Target;
        /// <summary>The felt table under the dice; without it only the camera and the light.</summary>
        public bool Table = true;
        /// <summary>The light dims while a match is over.</summary>
        public bool Dims = true;
        /// <summary>The world's own contact shadows; off where the dice bring their own soft shadows.</summary>
        public bool ContactShadows;
        public Vector3 LightAngles = TableStage.LightAngles;
        public float LightIntensity = LitIntensity;
    }

    public sealed record Parts(Camera Camera, Light Light, GameObject? Table);

    public static Parts Build(Settings settings)
    {
        var world = World3D.Current;
        world.AmbientLight = Ambient;
        world.ContactShadows = settings.ContactShadows;
        var camera = BuildCamera(settings);
        var light = BuildLight(settings);
        var table = settings.Table ? BuildTable() : null;
        return new Parts(camera, light, table);
    }

    /// <summary>A point <paramref name="distance"/> from the origin, looking down at it at <paramref name="pitch"/> degrees.</summary>
    public static Vector3 Orbit(float pitch, float distance) =>
        Vector3.Transform(new Vector3(0, 0, -distance), Maths.Euler(pitch, 0, 0));

    private static Camera BuildCamera(Settings settings)
    {
        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = settings.FieldOfView;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = settings.FarClip;
        cam.BackgroundColor = Background;
        camObj.Transform.Position = settings.Position;
        camObj.Transform.LookAt(settings.Target);
        return cam;
    }

    private static Light BuildLight(Settings settings)
    {
        var sunObj = new GameObject("Directional Light");
        sunObj.Transform.Rotation = Maths.Euler(settings.LightAngles);
        var sun = sunObj.AddComponent<Light>();
        sun.Color = LightColor;
        sun.Intensity = settings.LightIntensity;
        if (settings.Dims)
        {
            sunObj.AddComponent<Animator>().Controller = TableLightController(settings.LightIntensity, DimIntensity);
            sunObj.AddComponent<DimLightOnGameOver>();
        }
        return sun;
    }

    /// <summary>The felt table: a wide plane at y = 0 that shows the shadow of each die publishing its pose.</summary>
    public static GameObject BuildTable()
    {
        var table = new GameObject("Table");
        table.AddComponent<MeshFilter>().Mesh = Meshes.Plane(12, 9, uvRepeat: 14);
        var tableRenderer = table.AddComponent<MeshRenderer>();
        tableRenderer.CastShadows = false;
        // lit as one flat surface: the full-window felt is the costliest thing a frame draws
        var felt = new Material("LitFlat", "Felt") { MainTexture = DieArt.PaintFelt(), ProjectedShadows = CubePos.ShadowCasters };
        felt.SetFloat("_Glossiness", 0.02f); // the highlight of the per-pixel path the window can still be asked for
        tableRenderer.SharedMaterial = felt;
        return table;
    }

    /// <summary>
    /// The table light's animator: bright while its "LightOn" parameter is set, dimmed to
    /// <paramref name="dimIntensity"/> within a second when it is cleared.
    /// </summary>
    public static AnimatorController TableLightController(float litIntensity, float dimIntensity)
    {
        static void SetIntensity(GameObject go, float v)
        {
            if (go.GetComponent<Light>() is { } l) l.Intensity = v;
        }
        var controller = new AnimatorController();
        controller.AddParameter(DimLightOnGameOver.LightOnParameter, AnimatorParameterType.Bool, 1);
        var lit = controller.AddState("Lit", new AnimationClip("Brighten").AddCurve("", SetIntensity,
            AnimationCurve.EaseInOut(0, dimIntensity, 0.5f, litIntensity)));
        var dim = controller.AddState("Dimmed", new AnimationClip("Dim").AddCurve("", SetIntensity,
            AnimationCurve.EaseInOut(0, litIntensity, 0.9f, dimIntensity)));
        controller.DefaultState = lit;
        controller.AddTransition(lit, dim).WhenBool(DimLightOnGameOver.LightOnParameter, false);
        controller.AddTransition(dim, lit).WhenBool(DimLightOnGameOver.LightOnParameter, true);
        return controller;
    }
}
