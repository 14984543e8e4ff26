using System.Numerics;
using Kolvo.Engine;

/// <summary>
/// The die's authored data: meshes, flight and glow curves, materials, particle templates and sounds, and the die
/// template that puts them together. Everything is made in code on first use per engine.
/// </summary>
public static class DiceResources
{
    public const float DieSize = 0.2f;
    public const string BurstTemplateName = "DiceBurst";

    public static readonly Color HeldTint = new(1f, 0.8f, 0.42f);
    public static readonly Color GlowFrom = new(1f, 0.78f, 0.4f);
    public static readonly Color GlowTo = new(1f, 0.93f, 0.72f);
    public static readonly Color OutlineColor = new(1f, 0.72f, 0.16f);

    /// <summary>The visible die: rounded, pips painted on its atlas.</summary>
    public static Mesh DieMesh() => DieArt.BuildMesh(DieSize, DieSize * 0.14f, 3);

    /// <summary>The outline's source: a sharp cube of shared corners, so every edge joins two triangles.</summary>
    public static Mesh OutlineSourceMesh() => Meshes.WeldedCube(DieSize);

    // ---- curves ----

    /// <summary>Progress along the path: quick at first, settling gently onto the spot.</summary>
    public static AnimationCurve TranslationCurve() =>
        new(new Keyframe(0, 0, 2.4f, 2.4f), new Keyframe(0.7f, 0.96f, 0.35f, 0.35f), new Keyframe(1, 1, 0, 0));

    /// <summary>Three height profiles: a single arc, an arc with a bounce, and a low skim with two bounces.</summary>
    public static AnimationCurve[] HeightCurves() => new[]
    {
        new AnimationCurve(new Keyframe(0, 0.25f, 1.5f, 1.5f), new Keyframe(0.4f, 1f, 0, 0), new Keyframe(0.82f, 0, -3f, 0),
            new Keyframe(1, 0, 0, 0)),
        new AnimationCurve(new Keyframe(0, 0.3f, 2f, 2f), new Keyframe(0.32f, 1f, 0, 0), new Keyframe(0.64f, 0, -4f, 3f),
            new Keyframe(0.8f, 0.22f, 0, 0), new Keyframe(0.93f, 0, -2f, 0), new Keyframe(1, 0, 0, 0)),
        new AnimationCurve(new Keyframe(0, 0.15f, 1f, 1f), new Keyframe(0.25f, 0.55f, 0, 0), new Keyframe(0.5f, 0, -3f, 2.5f),
            new Keyframe(0.65f, 0.25f, 0, 0), new Keyframe(0.8f, 0, -2f, 1.5f), new Keyframe(0.9f, 0.07f, 0, 0),
            new Keyframe(1, 0, 0, 0)),
    };

    /// <summary>The held die's slow colour pulse, repeating.</summary>
    public static AnimationCurve GlowCurve() =>
        new(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 0))
        {
            PreWrapMode = CurveWrapMode.Loop,
            PostWrapMode = CurveWrapMode.Loop,
        };

    // ---- textures and materials ----

    /// <summary>A round spot, white, its alpha falling off from the centre.</summary>
    public static Texture2D SoftSpot(int size = 64)
    {
        var tex = new Texture2D(size, size) { Name = "SoftSpot", FilterMode = FilterMode.Bilinear };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2((x + 0.5f) / size, (y + 0.5f) / size), new Vector2(0.5f)) * 2;
                var a = Maths.SmoothStep01(1 - d);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>The outline strip's cross-section: solid at the silhouette (v = 1), fading out at its outer edge.</summary>
    public static Texture2D OutlineRamp()
    {
        var tex = new Texture2D(2, 16) { Name = "OutlineRamp", FilterMode = FilterMode.Bilinear };
        for (var y = 0; y < 16; y++)
        {
            var a = Maths.SmoothStep01(y / 9f);
            tex.SetPixel(0, y, new Color(1, 1, 1, a));
            tex.SetPixel(1, y, new Color(1, 1, 1, a));
        }
        tex.Apply();
        return tex;
    }

    public sealed class Set
    {
        public required Mesh Die;
        public required Mesh OutlineSource;
        public required Mesh ShadowQuad;
        public required Material Normal;
        public required Material Held;
        public required Material Outline;
        public required Material Shadow;
        public required Material ShadowHeld;
        public required AnimationCurve Translation;
        public required AnimationCurve[] Heights;
    }

    /// <summary>Everything a set of dice shares, made once.</summary>
    public static Set Make()
    {
        var atlas = DieArt.PaintAtlas();
        var normal = new Material("Lit", "Die") { MainTexture = atlas, SmoothEdges = true };
        normal.SetFloat("_Glossiness", 0.35f);
        var held = new Material("Lit", "Die held") { MainTexture = atlas, Color = HeldTint, SmoothEdges = true };
        held.SetFloat("_Glossiness", 0.5f);
        var outline = new Material("Unlit", "Die outline") { MainTexture = OutlineRamp(), Color = OutlineColor, Blend = BlendMode.Transparent, SmoothEdges = true };
        var spot = SoftSpot();
        var shadow = new Material("Unlit", "Die shadow") { MainTexture = spot, Blend = BlendMode.Transparent, RenderQueue = -10 };
        shadow.SetColor(DropShadow.TintColor, new Color(0, 0, 0, 0.55f));
        var shadowHeld = new Material("Unlit", "Die glow shadow") { MainTexture = spot, Blend = BlendMode.Additive, RenderQueue = -10 };
        shadowHeld.SetColor(DropShadow.TintColor, new Color(1f, 0.7f, 0.25f, 0.85f));
        var h = HeightCurves();
        return new Set
        {
            Die = DieMesh(),
            OutlineSource = OutlineSourceMesh(),
            ShadowQuad = ShadowQuad(DieSize * 1.9f),
            Normal = normal,
            Held = held,
            Outline = outline,
            Shadow = shadow,
            ShadowHeld = shadowHeld,
            Translation = TranslationCurve(),
            Heights = h,
        };
    }

    /// <summary>A square facing −z; turned 90 degrees about x it lies flat facing up.</summary>
    public static Mesh ShadowQuad(float size)
    {
        var h = size / 2;
        var mesh = new Mesh("ShadowQuad");
        mesh.SetVertices(new[] { new Vector3(-h, -h, 0), new Vector3(h, -h, 0), new Vector3(h, h, 0), new Vector3(-h, h, 0) });
        mesh.UV = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        mesh.Normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        mesh.SetTriangles(new[] { 0, 2, 1, 0, 3, 2 });
        mesh.RecalculateBounds();
        return mesh;
    }

    // ---- particles and sounds ----

    /// <summary>Registers the sparks sent up when a die is taken (once per engine).</summary>
    public static Template BurstTemplate()
    {
        var templates = Engine.Require().Templates;
        return templates.Get(BurstTemplateName) ?? templates.Register(BurstTemplateName, parent =>
        {
            var go = new GameObject(BurstTemplateName, parent);
            var ps = go.AddComponent<ParticleSystem>();
            ps.Looping = false;
            ps.StartLifetime = new MinMax(0.5f, 0.9f);
            ps.StartSpeed = new MinMax(0.35f, 0.8f);
            ps.StartSize = new MinMax(0.03f, 0.06f);
            ps.StartColor = new Color(1f, 0.88f, 0.45f);
            ps.StartColorMax = new Color(1f, 0.6f, 0.15f);
            ps.GravityModifier = 0.12f;
            ps.Drag = 0.6f;
            ps.ShapeRadius = DieSize * 0.4f;
            ps.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.2f);
            ps.AlphaOverLifetime = AnimationCurve.EaseInOut(0, 1, 1, 0);
            return go;
        });
    }

    /// <summary>Slow motes rising from the cloth round a held die.</summary>
    public static ParticleSystem GroundMotes(Transform parent)
    {
        var go = new GameObject("Ground", parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.EmissionRate = 14;
        ps.Looping = true;
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 20;
        ps.StartLifetime = new MinMax(0.8f, 1.4f);
        ps.StartSpeed = new MinMax(0.05f, 0.16f);
        ps.StartSize = new MinMax(0.018f, 0.035f);
        ps.StartColor = new Color(1f, 0.85f, 0.4f);
        ps.StartColorMax = new Color(1f, 0.95f, 0.7f);
        ps.ShapeRadius = DieSize * 0.9f;
        ps.AlphaOverLifetime = AnimationCurve.EaseInOut(0, 1, 1, 0);
        return ps;
    }

    /// <summary>The game scene's sound holder with the dice's take and release sounds.</summary>
    public static AudioManager Sounds(string name = "AudioManager")
    {
        var go = new GameObject(name);
        var audio = go.AddComponent<AudioManager>();
        audio.hold = AudioManager.Source(go, GeneratedSounds.Hold);
        audio.release = AudioManager.Source(go, GeneratedSounds.Release);
        audio.roll1 = AudioManager.Source(go, GeneratedSounds.Roll1);
        return audio;
    }

    // ---- the die template ----

    /// <summary>
    /// One die: a root object named <paramref name="name"/> that flies, and its child with the mesh, tap collider,
    /// glow and light, table shadow, shader values, outline and particles.
    /// </summary>
    public static DiceVisual CreateDie(string name, int index, Set set, Transform? parent = null)
    {
        var root = new GameObject(name, parent);
        var visual = new GameObject("Visual", root.Transform);
        visual.SetActive(false); // wired up before it wakes
        visual.AddComponent<MeshFilter>().Mesh = set.Die;
        var renderer = visual.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = set.Normal;
        visual.AddComponent<BoxCollider>().Size = new Vector3(DieSize);

        var light = visual.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = GlowFrom;
        light.Range = DieSize * 3.5f;
        light.Enabled = false;
        var glow = visual.AddComponent<GlowScript>();
        glow.colorFrom = GlowFrom;
        glow.colorTo = GlowTo;
        glow.animationCurve = GlowCurve();
        glow.aLight = light;
        glow.toLightIntensity = 2.5f;
        glow.flashSpeed = 2.5f;
        glow.Enabled = false;

        // Beside the die, not under it: the root tumbles in flight and the shadow must not.
        var shadowQuad = new GameObject(name + " Shadow", parent);
        shadowQuad.AddComponent<MeshFilter>().Mesh = set.ShadowQuad;
        var shadowRenderer = shadowQuad.AddComponent<MeshRenderer>();
        shadowRenderer.SharedMaterial = set.Shadow;
        shadowRenderer.CastShadows = false;
        var drop = visual.AddComponent<DropShadow>();
        drop.meshRenderer = shadowRenderer;

        visual.AddComponent<CubePos>().CubeId = index;

        var outlineObj = new GameObject("Outline", visual.Transform);
        outlineObj.AddComponent<MeshFilter>();
        var outlineRenderer = outlineObj.AddComponent<MeshRenderer>();
        outlineRenderer.SharedMaterial = set.Outline;
        outlineRenderer.CastShadows = false;
        outlineRenderer.Enabled = false;
        var outline = outlineObj.AddComponent<OutlineEffect>();
        outline.sourceMesh = set.OutlineSource;
        outline.outlineWidth = DieSize * 0.3f;
        // Drawn a little towards the camera: pushed away, the edges on the cloth would sink under it.
        outline.viewOffset = -DieSize * 0.1f;

        var ground = GroundMotes(visual.Transform);

        var die = visual.AddComponent<DiceVisual>();
        die.highlightMaterial = set.Held;
        die.particleSystemPrefab = BurstTemplate();
        die.diceHeightCurve = set.Heights[0];
        die.diceHeightCurveAlt1 = set.Heights[1];
        die.diceHeightCurveAlt2 = set.Heights[2];
        die.diceRollTranslationCurve = set.Translation;
        die.diceMaxHeight = 0.9f;
        die.glowScript = glow;
        die.groundParticleSystems = ground;
        die.outline = outline;
        die.dropShadow = drop;
        die.dropGlowMaterial = set.ShadowHeld;
        die.dropShadowMaterial = set.Shadow;
        visual.SetActive(true);
        return die;
    }
}
