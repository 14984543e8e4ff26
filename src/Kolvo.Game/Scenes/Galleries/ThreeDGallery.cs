using System.Collections;
using System.Numerics;
using Kolvo.Engine;

/// <summary>
/// The 3D gallery: the felt table with six dice at rest showing one to six, one die in mid-flight, the tray's outline
/// as a line and a burst of sparks over a held die. Tapping a die holds or releases it; F2 shows or hides every
/// die's normals.
/// </summary>
public static class ThreeDGallery
{
    public const float DieSize = 0.2f;

    // Euler angles (degrees) that turn each value up.
    private static readonly Vector3[] FaceUp =
    {
        new(90, 0, 0), new(0, 0, 90), new(0, 0, 0), new(180, 0, 0), new(0, 0, -90), new(-90, 0, 0),
    };

    private static readonly (float X, float Z, float Yaw)[] RestingSpots =
    {
        (-0.78f, -0.22f, 22), (-0.42f, 0.18f, 61), (-0.05f, -0.30f, 14),
        (0.30f, 0.12f, 47), (0.64f, -0.26f, 73), (0.08f, 0.52f, 33),
    };

    public static void Build(Scene scene)
    {
        TableStage.Build(new TableStage.Settings
        {
            FieldOfView = 42f,
            FarClip = 50f,
            Position = new Vector3(0, 2.05f, -1.85f),
            Target = new Vector3(0, 0, 0.12f),
            Dims = false,
            ContactShadows = true,
        });
        BuildDice();
        BuildTrayOutline();
        BuildSparks(GameObject.Find("Dice 3")!);
        new GameObject("Normals switch").AddComponent<NormalsSwitch>();
    }

    /// <summary>F2 shows or hides the dice's normals.</summary>
    private sealed class NormalsSwitch : Behaviour
    {
        protected override void Update()
        {
            if (!Input.GetKeyDown(Key.F2)) return;
            foreach (var m in FindObjectsOfType<MeshDebug>()) m.Shown = !m.Shown;
        }
    }

    /// <summary>Six dice at rest showing one to six, and a seventh tumbling in mid-flight.</summary>
    private static void BuildDice()
    {
        var dieMesh = DieArt.BuildMesh(DieSize, DieSize * 0.14f, 3);
        var atlas = DieArt.PaintAtlas();
        var ivory = new Material("Lit", "Die") { MainTexture = atlas };
        ivory.SetFloat("_Glossiness", 0.35f);
        var held = new Material("Lit", "Die held") { MainTexture = atlas, Color = new Color(1f, 0.86f, 0.55f) };
        held.SetFloat("_Glossiness", 0.5f);

        for (var i = 0; i < RestingSpots.Length; i++)
        {
            var spot = RestingSpots[i];
            var die = MakeDie($"Dice {i}", dieMesh, ivory, held, i);
            die.Transform.Position = new Vector3(spot.X, DieSize / 2, spot.Z);
            die.Transform.GetChild(0).LocalRotation = Maths.Euler(0, spot.Yaw, 0) * Maths.Euler(FaceUp[i]);
        }

        var flying = MakeDie("Dice 6", dieMesh, ivory, held, 6);
        flying.Transform.Position = new Vector3(0.95f, 0.55f, 0.36f);
        flying.Transform.Rotation = Maths.Euler(35, 20, 50);
        var body = flying.AddComponent<Rigidbody>();
        flying.AddComponent<Tumble>().Body = body;
    }

    /// <summary>The tray outline, drawn as a line a little above the cloth.</summary>
    private static void BuildTrayOutline()
    {
        var tray = new GameObject("Tray outline").AddComponent<LineRenderer>();
        tray.StartWidth = tray.EndWidth = 0.012f;
        tray.StartColor = new Color(1f, 0.85f, 0.3f, 0.9f);
        tray.EndColor = new Color(1f, 0.55f, 0.2f, 0.9f);
        tray.SetPositions(new[]
        {
            new Vector3(-1.05f, 0.01f, -0.5f), new Vector3(-1.05f, 0.01f, 0.75f), new Vector3(1.15f, 0.01f, 0.75f),
            new Vector3(1.15f, 0.01f, -0.5f), new Vector3(-1.05f, 0.01f, -0.5f),
        });
        tray.SharedMaterial = new Material("Unlit", "Line");
    }

    /// <summary>Holds <paramref name="heldDie"/> and sends bursts of sparks up over it.</summary>
    private static void BuildSparks(GameObject heldDie)
    {
        heldDie.GetComponentInChildren<GalleryDie>()!.SetHeld(true);
        var sparks = new GameObject("Sparks");
        sparks.Transform.Position = heldDie.Transform.Position + new Vector3(0, 0.12f, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.StartLifetime = new MinMax(0.9f, 1.6f);
        ps.StartSpeed = new MinMax(0.25f, 0.7f);
        ps.StartSize = new MinMax(0.04f, 0.08f);
        ps.StartColor = new Color(1f, 0.85f, 0.35f);
        ps.StartColorMax = new Color(1f, 0.55f, 0.15f);
        ps.GravityModifier = 0.08f;
        ps.Drag = 0.3f;
        ps.ShapeRadius = 0.05f;
        ps.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.2f);
        ps.AlphaOverLifetime = AnimationCurve.EaseInOut(0, 1, 1, 0);
        sparks.AddComponent<Burst>();
    }

    private static GameObject MakeDie(string name, Mesh mesh, Material normal, Material held, int id)
    {
        var root = new GameObject(name);
        var visual = new GameObject("Visual", root.Transform);
        visual.AddComponent<MeshFilter>().Mesh = mesh;
        visual.AddComponent<MeshRenderer>().SharedMaterial = normal;
        visual.AddComponent<MeshDebug>(m => m.displayLengthScale = DieSize * 0.3f);
        visual.AddComponent<BoxCollider>().Size = new Vector3(DieSize);
        var d = visual.AddComponent<GalleryDie>();
        d.Normal = normal;
        d.Held = held;
        d.Id = id;
        return root;
    }

    /// <summary>A die of the gallery: tap to hold or release; publishes its pose for the table's shadows.</summary>
    private sealed class GalleryDie : Behaviour, IPointerDownHandler
    {
        public Material? Normal, Held;
        public int Id;
        private bool isHeld;

        public void SetHeld(bool value)
        {
            isHeld = value;
            var r = GetComponent<MeshRenderer>()!;
            r.SharedMaterial = value ? Held : Normal;
            r.CastShadows = !value;
        }

        public void OnPointerDown(PointerEventData e) => SetHeld(!isHeld);

        protected override void LateUpdate()
        {
            var toLocal = Transform.WorldToLocalMatrix;
            Shader.SetGlobalMatrix(CubePos.TransformGlobal + Id, toLocal);
            var towardsLight = -(Light.First?.Direction ?? -Vector3.UnitY);
            Shader.SetGlobalVector(CubePos.LightGlobal + Id, new Vector4(Vector3.TransformNormal(towardsLight, toLocal), 0));
        }
    }

    /// <summary>Turns the flying die a little at every physics step.</summary>
    private sealed class Tumble : Behaviour
    {
        public Rigidbody? Body;
        private Quaternion start;

        protected override void Start() => start = Transform.Rotation;

        protected override void FixedUpdate() =>
            Body?.MoveRotation(Maths.AngleAxis(Time.GameTime * 90f, new Vector3(1, 0.3f, 0.6f)) * start);
    }

    /// <summary>Sends up a burst of sparks now and every second and a half.</summary>
    private sealed class Burst : Behaviour
    {
        protected override void Start() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            var ps = GetComponent<ParticleSystem>()!;
            while (true)
            {
                ps.Emit(60);
                yield return new WaitSeconds(1.5f);
            }
        }
    }
}
