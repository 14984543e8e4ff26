/*
 * Turns the engine's scene into Raylib draw calls once a frame. Draw chooses the target and walks
 * the cameras; DrawCamera sorts renderers into lists and runs the passes in order: opaque, contact
 * shadows, transparent, smooth-edged, lines, particles. Meshes go through DrawMeshRenderer, where
 * Upload supplies the GPU copy and PrepareShader the uniforms; lines, particles and shadow patches
 * are queued as quads in Raylib's batch. That batch is flushed around state changes, or queued
 * vertices would be drawn under the wrong state. Lists, material and shader slots are reused
 * between cameras, so drawing must not be re-entered.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using CpuMesh = Kolvo.Engine.Mesh;
using EngineMaterial = Kolvo.Engine.Material;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlBlend = Raylib_cs.BlendMode;
using GpuTexture = Raylib_cs.Texture2D;

namespace Kolvo.Engine.Desktop;

/// <summary>
/// Draws the 3D world of the engine before the interface: for every enabled camera (lowest depth first; the first
/// clears to its background) it draws opaque meshes lit by the scene's lights (with the projected shadows their
/// materials receive), darkens the ground under objects that cast shadows, then transparent meshes, lines and
/// particles, depth-tested. Below full quality the world is drawn into a smaller picture that is
/// then stretched over the window, which the interface covers at full resolution.
///
/// Raylib-cs hands matrices to the GPU in column-vector form, the transpose of the engine's System.Numerics form,
/// so every matrix crosses the boundary through <see cref="Gpu"/>. Engine triangles are front-facing clockwise on
/// screen; their winding is reversed on upload to suit the GPU's counter-clockwise fronts.
/// </summary>
public sealed unsafe partial class World3DDrawer : IDesktopDrawer, IDisposable
{
    /// <summary>
    /// The GPU copy of one engine mesh. The weak table finds it by mesh, and allMeshes keeps it
    /// reachable after the mesh is gone so its buffers can still be freed.
    /// </summary>
    private sealed class GpuMesh
    {
        /// <summary>
        /// Weak because allMeshes holds this record strongly: a strong reference would keep the
        /// mesh alive and ReleaseDeadMeshes would find nothing to release.
        /// </summary>
        public required WeakReference<CpuMesh> Owner;
        public RlMesh Mesh;
        /// <summary>
        /// The engine mesh's Version at the last upload; any difference makes Upload rebuild the
        /// buffers.
        /// </summary>
        public int Version;
        /// <summary>
        /// True only while Mesh holds uploaded buffers. It stays false for an empty mesh, and
        /// guards drawing and unloading.
        /// </summary>
        public bool Valid;
    }

    /// <summary>
    /// A loaded shader with what is known of its uniforms. Uniform values live in the shader and
    /// outlast a draw, so the slot remembers what was set and when.
    /// </summary>
    private sealed class ShaderSlot
    {
        public RlShader Shader;
        /// <summary>
        /// Locations by uniform name, including -1 for names the shader lacks, so each is looked up
        /// once. PrepareShader also reads a missing "_TintColor" key as a tint that was never set.
        /// </summary>
        public readonly Dictionary<string, int> Locations = new();
        public Dictionary<string, char> SetByLastMaterial = new(); // name → kind: v(ector), f(loat), i(nt), m(atrix)
        public Dictionary<string, char> SetNow = new(); // swapped with the above after each material, so neither is made anew
        /// <summary>
        /// The frameStamp at which lights and globals were last sent. Drawing starts at stamp 1, so
        /// -1 forces the first send.
        /// </summary>
        public long LitFrame = -1;
    }

    private readonly ConditionalWeakTable<CpuMesh, GpuMesh> meshes = new();
    /// <summary>
    /// Needed beside the weak table, whose entry goes with its mesh and would leave no way to reach
    /// the buffers.
    /// </summary>
    private readonly List<GpuMesh> allMeshes = new();
    private readonly Dictionary<string, ShaderSlot> shaders = new();
    /// <summary>
    /// Names already warned about, so a missing shader is logged once and not at every draw.
    /// </summary>
    private readonly HashSet<string> unknownShaders = new();
    /// <summary>
    /// Kept out of the shaders dictionary, so no material can select it by name; Dispose has to add
    /// it by hand.
    /// </summary>
    private ShaderSlot? projectedShadow;
    private readonly TextureCache textures = new();
    private readonly List<(Renderer R, float Depth, int Order)> transparent = new();
    private readonly List<(MeshRenderer R, int Order)> opaque = new();
    /// <summary>
    /// One material shared by all mesh draws. Shader, texture and colour are overwritten before
    /// use, so nothing may rely on values left from an earlier draw.
    /// </summary>
    private RlMaterial material;
    /// <summary>
    /// White stands in where there is no texture, since multiplying by it leaves colours unchanged.
    /// The soft disk serves contact shadows and untextured particles.
    /// </summary>
    private GpuTexture white, softDisk;
    private bool ready;
    private long frameStamp;
    private RenderTexture2D scaled;
    private bool hasScaled;
    private (uint Fbo, int Width, int Height) target; // what the cameras draw into this frame
    private bool camerasAfter; // a later camera draws over this one's picture

    /// <summary>Lights "LitFlat" surfaces per pixel as "Lit" ones, as the window once did (for measuring against).</summary>
    public bool LegacyFlatLighting { get; set; }

    /// <summary>
    /// Draws materials with smooth edges at twice the resolution into a picture of their own, laid over the table
    /// (off: with everything else, as the window once did under whole-window multisampling).
    /// </summary>
    public bool SmoothEdges { get; set; } = true;

    /// <summary>Triangles drawn in the last frame, for the benchmark.</summary>
    public int TrianglesLastFrame { get; private set; }

    // read once a frame: the passes a lower level leaves out
    private QualitySettings quality = new();

    /// <summary>
    /// Draws one frame. Without cameras it returns before anything is loaded or cleared; otherwise
    /// the first call loads the GPU objects, which needs the window's graphics context.
    /// </summary>
    public void Draw(Engine engine)
    {
        var world = World3D.Of(engine);
        if (world.Cameras.Count == 0) return;
        quality = engine.Quality;
        if (!ready) Init();
        frameStamp++;
        TrianglesLastFrame = 0;
        SmoothPixelsLastFrame = 0;
        // At 60 frames a second this sweep runs about every ten seconds.
        if (frameStamp % 600 == 0) ReleaseDeadMeshes();
        var cams = SortedCameras(world);
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        var scale = quality.RenderScale;
        var intoTexture = scale < 1f && sw > 0 && sh > 0;
        if (intoTexture)
        {
            // A 1920 by 1080 window at scale 0.75 gets a picture of 1440 by 810. The lower bound
            // of 1 avoids an empty texture at tiny scales.
            UseScaledTarget(Math.Max(1, (int)MathF.Round(sw * scale)), Math.Max(1, (int)MathF.Round(sh * scale)));
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(scaled);
        }
        // Framebuffer 0 is the window. DrawSmoothLayer leaves this target for its own picture and
        // needs the values to come back.
        target = intoTexture ? (scaled.Id, scaled.Texture.Width, scaled.Texture.Height) : (0u, sw, sh);
        try
        {
            for (var i = 0; i < cams.Count; i++)
            {
                // Lets DrawSmoothLayer decide whether its objects must also leave their depth
                // behind for a following camera.
                camerasAfter = i + 1 < cams.Count;
                DrawCamera(world, cams[i], clear: i == 0);
            }
        }
        finally
        {
            // Runs even when a camera throws, or later drawing would keep landing in the small
            // picture.
            if (intoTexture)
            {
                Raylib.EndTextureMode();
                StretchOverWindow(sw, sh);
            }
        }
    }

    private readonly List<Camera> cams = new();
    /// <summary>
    /// List.Sort is not stable, so Order settles equal queues. The material is not null here
    /// because DrawCamera lists only renderers that have one.
    /// </summary>
    private static readonly Comparison<(MeshRenderer R, int Order)> byQueueOpaque = static (a, b) =>
    {
        var q = a.R.SharedMaterial!.RenderQueue.CompareTo(b.R.SharedMaterial!.RenderQueue);
        return q != 0 ? q : a.Order.CompareTo(b.Order);
    };
    /// <summary>
    /// The operands of the depth comparison are swapped to sort downwards: depths 2, 7, 5 within
    /// one queue come out as 7, 5, 2.
    /// </summary>
    private static readonly Comparison<(Renderer R, float Depth, int Order)> byQueueThenFarFirst = static (a, b) =>
    {
        var q = a.R.SharedMaterial!.RenderQueue.CompareTo(b.R.SharedMaterial!.RenderQueue);
        if (q != 0) return q;
        var d = b.Depth.CompareTo(a.Depth);
        return d != 0 ? d : a.Order.CompareTo(b.Order);
    };

    // Lowest depth first; equal depths keep their order (an insertion sort: there are one or two cameras).
    private List<Camera> SortedCameras(World3D world)
    {
        cams.Clear();
        foreach (var c in world.Cameras.Indexed())
        {
            // Walks back past strictly greater depths only. With depths 2, 0, 2 the 0 moves to the
            // front, and the second 2 stops at once behind the first.
            var at = cams.Count;
            while (at > 0 && cams[at - 1].Depth > c.Depth) at--;
            cams.Insert(at, c);
        }
        return cams;
    }

    /// <summary>
    /// The size must match exactly, because StretchOverWindow reads the whole texture. Call it
    /// before BeginTextureMode, as it may unload and replace the target.
    /// </summary>
    private void UseScaledTarget(int width, int height)
    {
        if (hasScaled && scaled.Texture.Width == width && scaled.Texture.Height == height) return;
        if (hasScaled) Raylib.UnloadRenderTexture(scaled);
        scaled = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(scaled.Texture, TextureFilter.Bilinear);
        hasScaled = true;
    }

    private void StretchOverWindow(int width, int height)
    {
        // copied as it is: blending would let the picture's alpha (lowered by transparent meshes) show the clear colour
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var t = scaled.Texture;
        // render textures are stored bottom-up: read with a negative height
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        // Until this flush the rectangle is only queued, so blending may be switched on again only
        // afterwards.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Init()
    {
        ready = true;
        material = Raylib.LoadMaterialDefault();
        // Wraps the single white pixel Raylib creates for itself. It belongs to Raylib, so Dispose
        // leaves it alone.
        white = new GpuTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // White with alpha falling from the centre to the rim, so the vertex colour alone decides
        // the tint: black for contact shadows, the particle's colour for particles.
        var disk = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        softDisk = Raylib.LoadTextureFromImage(disk);
        Raylib.UnloadImage(disk);
        Raylib.SetTextureFilter(softDisk, TextureFilter.Bilinear);
        foreach (var (name, fs) in new[] { ("Lit", Shaders3D.Lit), ("LitFlat", Shaders3D.LitFlat), ("Unlit", Shaders3D.Unlit) })
        {
            var sh = Raylib.LoadShaderFromMemory(Shaders3D.Vertex, fs);
            // Raylib may hand back its default shader when compiling fails, hence both checks. The
            // slot is stored all the same, so later lookups find an entry, and the setters skip
            // uniforms it lacks.
            if (sh.Id == 0 || sh.Id == Rlgl.GetShaderIdDefault()) Log.Error($"The 3D shader '{name}' did not compile; its materials draw with the default shader");
            shaders[name] = new ShaderSlot { Shader = sh };
        }
        var shadow = Raylib.LoadShaderFromMemory(Shaders3D.ProjectedShadowVertex, Shaders3D.ProjectedShadow);
        if (shadow.Id == 0 || shadow.Id == Rlgl.GetShaderIdDefault()) Log.Error("The projected shadow pass did not compile");
        projectedShadow = new ShaderSlot { Shader = shadow };
    }

    // The first camera clears colour and depth; later ones draw over its picture.
    private void DrawCamera(World3D world, Camera cam, bool clear)
    {
        // Draws what is still queued before the clear and the new matrices can affect it.
        Rlgl.DrawRenderBatchActive();
        if (clear)
        {
            var bg = cam.BackgroundColor;
            Rlgl.ClearColor(ToByte(bg.R), ToByte(bg.G), ToByte(bg.B), 255);
            Rlgl.ClearScreenBuffers();
        }
        var camPos = cam.Transform.Position;
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        Raylib.BeginMode3D(new Camera3D(camPos, camPos + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective));
        // BeginMode3D has just loaded matrices of its own, so the engine's must be set after it.
        // The smooth layer computes its regions from the same view and projection.
        Rlgl.SetMatrixProjection(Gpu(proj));
        Rlgl.SetMatrixModelView(Gpu(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        try
        {
            transparent.Clear();
            opaque.Clear();
            smoothOpaque.Clear();
            smoothTransparent.Clear();
            var projected = false;
            foreach (var r in world.Renderers.Indexed())
            {
                // Skipping renderers without a material is what lets the sort comparisons use it
                // unchecked. Line renderers are passed over here and picked up by DrawLines.
                if (r is not MeshRenderer mr || mr.SharedMaterial is not { } m) continue;
                // Remembers that some surface expects projected shadows, for the fallback to
                // contact shadows below.
                projected |= m.ProjectedShadows is not null;
                var smooth = SmoothEdges && m.SmoothEdges;
                // Order is the joint length of both lists before the add, so it rises across them:
                // after three plain and one smooth object the next gets 4. The transparent lists
                // number theirs the same way.
                if (m.Blend == Kolvo.Engine.BlendMode.Opaque) (smooth ? smoothOpaque : opaque).Add((mr, opaque.Count + smoothOpaque.Count));
                else (smooth ? smoothTransparent : transparent).Add((r, Vector3.Transform(r.Bounds.Center, view).Z, transparent.Count + smoothTransparent.Count));
            }
            // Lower queues first; equal queues keep the order they were enabled in.
            opaque.Sort(byQueueOpaque);
            foreach (var (mr, _) in opaque)
                if (mr.SharedMaterial is { } m) DrawMeshRenderer(world, cam, mr, m);
            // a surface whose projected shadows the quality leaves out gets the soft darkening in their place
            if (quality.ContactShadows && (world.ContactShadows || (projected && !quality.ProjectedShadows))) DrawContactShadows(world);
            // Lower queues first, then far to near.
            transparent.Sort(byQueueThenFarFirst);
            // Transparent meshes are still tested against opaque depth but write none, so one
            // cannot hide another that is drawn after it.
            Rlgl.DisableDepthMask();
            foreach (var (r, _, _) in transparent)
            {
                if (r.SharedMaterial is not { } m) continue;
                Raylib.BeginBlendMode(m.Blend == Kolvo.Engine.BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
                // The cast holds because only MeshRenderers passed the filter that filled this
                // list.
                DrawMeshRenderer(world, cam, (MeshRenderer)r, m);
                Raylib.EndBlendMode();
            }
            // Comes after the other meshes, since its pictures are laid on the frame without a
            // depth test, and before lines and particles, which are tested against the depth it
            // leaves.
            if (smoothOpaque.Count + smoothTransparent.Count > 0) DrawSmoothLayer(world, cam, view, proj);
            DrawLines(world, cam);
            DrawParticles(world, cam);
            Rlgl.EnableDepthMask();
        }
        finally
        {
            // Flushes while this camera's matrices still apply. Depth writes must be back on even
            // after an exception, because a masked depth buffer is not cleared by the next frame.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            Rlgl.DisableDepthTest();
        }
    }

    // ---- meshes ----

    private void DrawMeshRenderer(World3D world, Camera cam, MeshRenderer mr, EngineMaterial m)
    {
        // Draws one mesh under the blending, depth and matrix state the caller has set; the smooth
        // layer calls it too. A missing or empty mesh simply draws nothing.
        var mesh = mr.Mesh;
        if (mesh is null || mesh.TriangleIndexCount == 0) return;
        var gpu = Upload(mesh);
        if (!gpu.Valid) return;
        var slot = SlotFor(m.ShaderName);
        PrepareShader(world, cam, slot, m);
        // Compares slots and not names, because SlotFor may have turned "LitFlat" into "Lit". This
        // light depends on the mesh's normal and transform, so it is set per draw.
        if (slot == shaders["LitFlat"]) SetFlatLight(world, slot, mesh, mr.Transform.LocalToWorldMatrix);
        material.Shader = slot.Shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.MainTexture is { } t ? textures.Get(t) : white;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = DesktopRunner.ToRaylib(m.Color);
        Raylib.DrawMesh(gpu.Mesh, material, Gpu(mr.Transform.LocalToWorldMatrix));
        TrianglesLastFrame += mesh.TriangleIndexCount / 3;
        // Treats the receiver as a level surface at the top of its bounds. The shadows are
        // multiplied on right after it, so objects drawn later cover them and are not darkened.
        if (m.ProjectedShadows is { } casters && quality.ProjectedShadows) DrawProjectedShadows(world, casters, mr.Bounds.Max.Y);
    }

    /// <summary>
    /// Returns the mesh's GPU copy, building it on first use and again whenever Version has
    /// changed. Callers must check Valid, since an empty mesh still gets a record.
    /// </summary>
    private GpuMesh Upload(CpuMesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var g) && g.Version == mesh.Version) return g;
        if (g is null)
        {
            g = new GpuMesh { Owner = new WeakReference<CpuMesh>(mesh) };
            meshes.Add(mesh, g);
            allMeshes.Add(g);
        }
        else if (g.Valid)
        {
            // Frees the old buffers first and marks the copy invalid, so a mesh that has become
            // empty does not keep pointing at released memory.
            Raylib.UnloadMesh(g.Mesh);
            g.Valid = false;
        }
        // Recorded before the empty check, so an empty mesh is not examined again until it
        // changes.
        g.Version = mesh.Version;
        var verts = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        if (verts.Length == 0 || tris.Length == 0) return g;
        var m = new RlMesh(verts.Length, tris.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        // Raylib meshes use 16-bit indices, so vertex numbers have to stay within 0 to 65535.
        var idx = m.IndicesAs<ushort>();
        var normals = mesh.HasNormals ? mesh.NormalSpan : default;
        var uvs = mesh.HasUV ? mesh.UVSpan : default;
        for (var i = 0; i < verts.Length; i++)
        {
            pos[i] = verts[i];
            // Without normals every vertex points up, which lights the mesh as level ground.
            nor[i] = normals.Length > 0 ? normals[i] : Vector3.UnitY;
            // Engine textures are addressed bottom-up; the GPU copy is stored top row first.
            uv[i] = uvs.Length > 0 ? new Vector2(uvs[i].X, 1f - uvs[i].Y) : Vector2.Zero;
        }
        // A mesh without colours gets no colour buffer; Raylib then feeds white, which leaves the
        // shader's product unchanged.
        if (mesh.HasColors)
        {
            m.AllocColors();
            var col = m.ColorsAs<Raylib_cs.Color>();
            var cs = mesh.ColorSpan;
            for (var i = 0; i < cs.Length; i++) col[i] = DesktopRunner.ToRaylib(cs[i]);
        }
        // Corners 0, 1, 2 are stored as 0, 2, 1, which flips the winding. One or two indices left
        // over at the end form no triangle and are not read.
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            idx[i] = (ushort)tris[i];
            idx[i + 1] = (ushort)tris[i + 2];
            idx[i + 2] = (ushort)tris[i + 1];
        }
        // Fills in the buffer ids through the reference, so the copy into g.Mesh has to come
        // after. False asks for static buffers: a changed mesh is uploaded anew as a whole.
        Raylib.UploadMesh(ref m, false);
        g.Mesh = m;
        g.Valid = true;
        return g;
    }

    // Meshes of unloaded scenes are collected; their GPU copies go with them.
    private void ReleaseDeadMeshes()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = allMeshes.Count - 1; i >= 0; i--)
        {
            var g = allMeshes[i];
            if (g.Owner.TryGetTarget(out _)) continue;
            if (g.Valid) Raylib.UnloadMesh(g.Mesh);
            allMeshes.RemoveAt(i);
        }
    }

    // ---- shaders ----

    private ShaderSlot SlotFor(string name)
    {
        // Renaming before the lookup gives the caller the "Lit" slot, so the whole material setup
        // follows that shader.
        if (name == "LitFlat" && LegacyFlatLighting) name = "Lit";
        if (shaders.TryGetValue(name, out var s)) return s;
        // Add returns true only the first time a name is seen.
        if (unknownShaders.Add(name)) Log.Warning($"There is no 3D shader '{name}'; its materials draw with 'Lit'");
        return shaders["Lit"];
    }

    /// <summary>
    /// Written out once so no strings are built per frame. The length of four matches the arrays in
    /// the shader and caps the light loop in PrepareShader.
    /// </summary>
    private static readonly string[] PointPos = ["pointPos[0]", "pointPos[1]", "pointPos[2]", "pointPos[3]"];
    private static readonly string[] PointColor = ["pointColor[0]", "pointColor[1]", "pointColor[2]", "pointColor[3]"];
    private static readonly string[] PointRange = ["pointRange[0]", "pointRange[1]", "pointRange[2]", "pointRange[3]"];

    /// <summary>
    /// Returns -1 for a uniform the shader does not have, and remembers that answer like any other.
    /// </summary>
    private int Loc(ShaderSlot slot, string name)
    {
        if (!slot.Locations.TryGetValue(name, out var loc))
        {
            loc = Raylib.GetShaderLocation(slot.Shader, name);
            slot.Locations[name] = loc;
        }
        return loc;
    }

    /// <summary>
    /// Sets uniforms in two layers: lights and globals once per frame and shader, then the
    /// material's own values at every draw. Materials come second, so they win over a global of the
    /// same name.
    /// </summary>
    private void PrepareShader(World3D world, Camera cam, ShaderSlot slot, EngineMaterial m)
    {
        if (slot.LitFrame != frameStamp)
        {
            slot.LitFrame = frameStamp;
            Light? sun = null;
            foreach (var l in world.Lights.Indexed())
                if (l.Type == LightType.Directional) { sun = l; break; }
            // Without a directional light the colour is black and the direction has no visible
            // effect, but it must not be zero because the shader normalizes it.
            var dir = sun?.Direction ?? new Vector3(0.3f, -1f, 0.4f);
            var sunColour = sun is null ? Vector3.Zero : Rgb(sun.Color) * sun.Intensity;
            SetVec3(slot, "lightDir", dir);
            SetVec3(slot, "lightColor", sunColour);
            SetVec3(slot, "ambient", Rgb(world.AmbientLight));
            SetVec3(slot, "viewPos", cam.Transform.Position);
            var count = 0;
            foreach (var l in world.Lights.Indexed())
            {
                if (l.Type != LightType.Point) continue;
                SetVec3(slot, PointPos[count], l.Transform.Position);
                SetVec3(slot, PointColor[count], Rgb(l.Color) * l.Intensity);
                SetFloat(slot, PointRange[count], l.Range);
                // Stops at the fourth point light, so count stays a valid index into the name
                // arrays; further lights are ignored.
                if (++count == PointPos.Length) break;
            }
            // Sent even when it is 0, or lights removed since the last frame would go on shining.
            SetInt(slot, "pointCount", count);
            var g = world.Globals;
            foreach (var kv in g.Matrices) SetMatrix(slot, kv.Key, kv.Value);
            foreach (var kv in g.Vectors) SetVec4(slot, kv.Key, kv.Value);
            foreach (var kv in g.Floats) SetFloat(slot, kv.Key, kv.Value);
        }
        // Uniforms keep their values between draws: put back what the previous material set and this one does not.
        var setNow = slot.SetNow;
        setNow.Clear();
        // The main colour travels through the albedo map's colour in DrawMeshRenderer instead. It
        // is still recorded as set, so the reset below passes over it.
        foreach (var kv in m.Vectors) { if (kv.Key != EngineMaterial.ColorProperty) SetVec4(slot, kv.Key, kv.Value); setNow[kv.Key] = 'v'; }
        foreach (var kv in m.Floats) { SetFloat(slot, kv.Key, kv.Value); setNow[kv.Key] = 'f'; }
        foreach (var kv in m.Ints) { SetInt(slot, kv.Key, kv.Value); setNow[kv.Key] = 'i'; }
        foreach (var kv in m.Matrices) { SetMatrix(slot, kv.Key, kv.Value); setNow[kv.Key] = 'm'; }
        // If the last material set _Glossiness to 0.5 and this one has none, it returns to the
        // global value, or to 0 when there is no global.
        foreach (var (name, kind) in slot.SetByLastMaterial)
            if (!setNow.ContainsKey(name)) ResetUniform(world, slot, name, kind);
        // A tint no material set yet starts white, not black.
        if (!setNow.ContainsKey("_TintColor") && !slot.Locations.ContainsKey("_TintColor")) SetVec4(slot, "_TintColor", Vector4.One);
        // The older dictionary becomes the scratch one and is cleared at the start of the next
        // call.
        slot.SetNow = slot.SetByLastMaterial;
        slot.SetByLastMaterial = setNow;
    }


    // Second pass of a receiving surface: for each caster that published its values, a quad over the stretch of
    // surface its shadow and contact darkening can reach, multiplied onto the surface.
    private void DrawProjectedShadows(World3D world, ProjectedShadowCasters casters, float height)
    {
        var g = world.Globals;
        var slot = projectedShadow!;
        // The same fallback as in the fragment shader, so the quad and the shadow inside it agree
        // on the caster's size.
        var half = casters.HalfSize > 0 ? casters.HalfSize : 0.1f;
        var begun = false;
        for (var i = 0; i < casters.Count; i++)
        {
            // A caster that has not published both values, or whose matrix cannot be inverted,
            // gets no shadow this time.
            if (!g.Matrices.TryGetValue(GlobalName(casters.TransformGlobal, i), out var toLocal) || !g.Vectors.TryGetValue(GlobalName(casters.LightGlobal, i), out var ld)
                || !Matrix4x4.Invert(toLocal, out var toWorld)) continue;
            var c = toWorld.Translation;
            // The longest of the three transformed axes, so the quad is wide enough for an
            // unevenly scaled box too.
            var scale = MathF.Max(Vector3.TransformNormal(Vector3.UnitX, toWorld).Length(),
                MathF.Max(Vector3.TransformNormal(Vector3.UnitY, toWorld).Length(), Vector3.TransformNormal(Vector3.UnitZ, toWorld).Length()));
            var dir = Maths.Normalize(Vector3.TransformNormal(new Vector3(ld.X, ld.Y, ld.Z), toWorld));
            // The bound also protects the division below: the shadow shifts sideways by at most
            // about 20 times the caster's height above the surface.
            if (dir.Y < 0.05f) continue; // light from below or grazing: no shadow on the surface
            var foot = new Vector2(c.X, c.Z);
            var rise = MathF.Max(c.Y - height, 0);
            // Follows the light ray from the caster's centre down to the surface. With rise 1 and
            // dir (0.6, 0.8, 0) it goes back 1.25 units, moving the shadow 0.75 towards negative
            // X.
            var farPoint = c - dir * (rise / dir.Y);
            var far = new Vector2(farPoint.X, farPoint.Z);
            var length = Vector2.Distance(foot, far);
            // Margin for the soft edge and contact darkening, growing with the shadow's length.
            // Half 0.5, scale 1 and length 0.75 give 1.6 + 0.075 = 1.675 on every side.
            var reach = half * scale * 3.2f + 0.1f * length;
            if (!begun)
            {
                // State changes wait for the first caster that qualifies, so with none there is
                // nothing to restore. Multiplied blending leaves the surface as it is wherever the
                // shader returns 1.
                begun = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Raylib.BeginShaderMode(slot.Shader);
                Raylib.BeginBlendMode(RlBlend.Multiplied);
                SetFloat(slot, "casterHalfSize", half);
            }
            SetMatrix(slot, "shadowToLocal", toLocal);
            SetVec4(slot, "shadowTowardsLight", ld);
            // With the light straight overhead, foot and far coincide and have no direction
            // between them; any axis serves, as the quad is then square.
            var u = length > 1e-5f ? (far - foot) / length : Vector2.UnitX;
            var v = new Vector2(-u.Y, u.X);
            var a = foot - u * reach;
            var b = far + u * reach;
            // Lifted slightly so the quad passes the depth test against the surface it lies on.
            var y = height + 0.0005f;
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            ShadowCorner(a - v * reach, y);
            ShadowCorner(b - v * reach, y);
            ShadowCorner(b + v * reach, y);
            ShadowCorner(a + v * reach, y);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive(); // each quad has its own caster values
        }
        if (!begun) return;
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private readonly Dictionary<string, List<string>> globalNames = new();

    // "prefix" followed by the index, made once: the casters' values are looked up every frame.
    private string GlobalName(string prefix, int index)
    {
        // Fills the list up to the index asked for: index 2 on an empty list adds the prefix
        // followed by 0, 1 and 2.
        if (!globalNames.TryGetValue(prefix, out var names)) globalNames[prefix] = names = new List<string>();
        while (names.Count <= index) names.Add(prefix + names.Count);
        return names[index];
    }

    /// <summary>
    /// The Y of the flat point is world Z. The shadow's vertex stage reads positions only, so the
    /// texture coordinate is a filler.
    /// </summary>
    private static void ShadowCorner(Vector2 p, float y)
    {
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(p.X, y, p.Y);
    }

    // The sun and ambient light on a flat surface, the same for all its pixels: worked out here, once per draw.
    private void SetFlatLight(World3D world, ShaderSlot slot, CpuMesh mesh, Matrix4x4 toWorld)
    {
        // The first vertex's normal stands for the whole mesh, so materials using "LitFlat" need a
        // mesh that really is flat.
        var n = mesh.HasNormals && mesh.NormalSpan.Length > 0 ? mesh.NormalSpan[0] : Vector3.UnitY;
        n = Maths.Normalize(Vector3.TransformNormal(n, toWorld));
        var light = Rgb(world.AmbientLight);
        foreach (var l in world.Lights.Indexed())
        {
            if (l.Type != LightType.Directional) continue;
            // The direction points away from the light and is negated: straight down onto an
            // upward normal gives 1, and light from behind is cut to 0. Only the first directional
            // light counts, as in PrepareShader.
            light += Rgb(l.Color) * l.Intensity * MathF.Max(Vector3.Dot(n, -Maths.Normalize(l.Direction)), 0f);
            break;
        }
        SetVec3(slot, "flatLight", light);
        SetVec3(slot, "flatNormal", n);
    }

    /// <summary>
    /// Puts back a uniform the current material leaves unset: the global of that name if there is
    /// one, otherwise a neutral value, which for the tint is white.
    /// </summary>
    private void ResetUniform(World3D world, ShaderSlot slot, string name, char kind)
    {
        var g = world.Globals;
        switch (kind)
        {
            case 'm': SetMatrix(slot, name, g.Matrices.TryGetValue(name, out var mx) ? mx : Matrix4x4.Identity); break;
            case 'f': SetFloat(slot, name, g.Floats.TryGetValue(name, out var f) ? f : 0f); break;
            case 'i': SetInt(slot, name, 0); break;
            default: SetVec4(slot, name, g.Vectors.TryGetValue(name, out var v) ? v : name == "_TintColor" ? Vector4.One : Vector4.Zero); break;
        }
    }

    /// <summary>
    /// A location of -1 means the shader has no such uniform, and the value is dropped. Thus
    /// PrepareShader can offer every shader the same values; the setters below work alike.
    /// </summary>
    private void SetVec3(ShaderSlot s, string name, Vector3 v)
    {
        var loc = Loc(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s.Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    private void SetVec4(ShaderSlot s, string name, Vector4 v)
    {
        var loc = Loc(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s.Shader, loc, v, ShaderUniformDataType.Vec4);
    }

    private void SetFloat(ShaderSlot s, string name, float v)
    {
        var loc = Loc(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s.Shader, loc, v, ShaderUniformDataType.Float);
    }

    private void SetInt(ShaderSlot s, string name, int v)
    {
        var loc = Loc(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s.Shader, loc, v, ShaderUniformDataType.Int);
    }

    private void SetMatrix(ShaderSlot s, string name, Matrix4x4 m)
    {
        var loc = Loc(s, name);
        if (loc >= 0) Raylib.SetShaderValueMatrix(s.Shader, loc, Gpu(m));
    }

    // ---- contact shadows, lines, particles (batched quads in world space) ----

    private void DrawContactShadows(World3D world)
    {
        // Lays a soft black disk on the ground plane at Y 0 under each casting mesh. It runs after
        // the opaque meshes, so their depth hides the parts behind them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(RlBlend.Alpha);
        Rlgl.SetTexture(softDisk.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var r in world.Renderers.Indexed())
        {
            // A surface that receives projected shadows gets no disk of its own.
            if (!r.CastShadows || r is not MeshRenderer || r.SharedMaterial?.ProjectedShadows is not null) continue;
            var b = r.Bounds;
            var height = b.Min.Y;
            if (height < -0.05f || height > 1.2f || b.Extents.Y <= 0.0001f) continue;
            // Fades with height: resting on the ground gives alpha 150, while at 0.6 the fade is
            // 0.5 and alpha drops to 37. At 1.2 nothing is left.
            var fade = Maths.Clamp01(1f - MathF.Max(0, height) / 1.2f);
            // Spreads as the object rises: an extent of 0.5 gives a radius of 0.65 on the ground
            // and 0.89 at height 0.6.
            var radius = MathF.Max(b.Extents.X, b.Extents.Z) * (1.3f + MathF.Max(0, height) * 0.8f);
            Rlgl.Color4ub(0, 0, 0, (byte)(150 * fade * fade));
            Quad(new Vector3(b.Center.X, 0.002f, b.Center.Z), new Vector3(radius, 0, 0), new Vector3(0, 0, radius));
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        // Depth writes stay off on return, which suits the transparent pass that follows in
        // DrawCamera.
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The two vectors reach from the centre to the edges, so they are half the quad's size. Call
    /// it only between Begin and End in quad mode.
    /// </summary>
    private static void Quad(Vector3 c, Vector3 right, Vector3 up)
    {
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - right.X - up.X, c.Y - right.Y - up.Y, c.Z - right.Z - up.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + right.X - up.X, c.Y + right.Y - up.Y, c.Z + right.Z - up.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + right.X + up.X, c.Y + right.Y + up.Y, c.Z + right.Z + up.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - right.X + up.X, c.Y - right.Y + up.Y, c.Z - right.Z + up.Z);
    }

    /// <summary>
    /// Scratch space shared by all lines. It may be longer than the current line and hold old
    /// points beyond it, so loops must stop at the line's own count.
    /// </summary>
    private Vector3[] linePoints = new Vector3[64], lineSides = new Vector3[64];

    private void DrawLines(World3D world, Camera cam)
    {
        var eye = cam.Transform.Position;
        var any = false;
        foreach (var r in world.Renderers.Indexed())
        {
            if (r is not LineRenderer line || line.PositionCount < 2) continue;
            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Raylib.BeginBlendMode(RlBlend.Alpha);
                Rlgl.SetTexture(white.Id);
                Rlgl.Begin(DrawMode.Quads);
            }
            var n = line.PositionCount;
            // Doubling leaves room, so a line that gains a point each frame does not allocate each
            // frame.
            if (linePoints.Length < n) { linePoints = new Vector3[n * 2]; lineSides = new Vector3[n * 2]; }
            var pts = linePoints;
            var sides = lineSides;
            line.WorldPositions(pts);
            var tint = line.SharedMaterial?.Color ?? Color.White;
            if (line.Segments)
            {
                DrawSegments(line, pts.AsSpan(0, n), tint, eye);
                continue;
            }
            // A loop has one more segment, joining the last point to the first.
            var segments = line.Loop ? n : n - 1;
            for (var i = 0; i < n; i++)
            {
                // Inner points take their direction from both neighbours, so adjoining quads share
                // an edge without a gap. The ends of an open line use themselves as the missing
                // neighbour.
                var prev = pts[line.Loop ? (i - 1 + n) % n : Math.Max(i - 1, 0)];
                var next = pts[line.Loop ? (i + 1) % n : Math.Min(i + 1, n - 1)];
                // Perpendicular to both the line and the line of sight, which turns the flat
                // ribbon towards the camera.
                var side = Maths.Normalize(Vector3.Cross(next - prev, eye - pts[i]));
                sides[i] = side * (line.WidthAt(n == 1 ? 0 : i / (float)(n - 1)) / 2);
            }
            for (var s = 0; s < segments; s++)
            {
                // The remainder closes the loop: with four points, segment 3 runs from point 3
                // back to point 0, its colour going from the end colour to the start colour.
                int a = s, b = (s + 1) % n;
                var ca = Mul(Color.Lerp(line.StartColor, line.EndColor, a / (float)(n - 1)), tint);
                var cb = Mul(Color.Lerp(line.StartColor, line.EndColor, b / (float)(n - 1)), tint);
                Vertex(pts[a] - sides[a], ca);
                Vertex(pts[b] - sides[b], cb);
                Vertex(pts[b] + sides[b], cb);
                Vertex(pts[a] + sides[a], ca);
            }
        }
        // No line was found, so no quads were begun and no state needs restoring.
        if (!any) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    // Separate lines, a pair of points each, in the line's start colour.
    private void DrawSegments(LineRenderer line, ReadOnlySpan<Vector3> pts, Color tint, Vector3 eye)
    {
        var c = Mul(line.StartColor, tint);
        var half = line.WidthAt(0) / 2;
        // Each pair is a line of its own; an odd point at the end has no partner and is left out.
        for (var i = 0; i + 1 < pts.Length; i += 2)
        {
            var a = pts[i];
            var b = pts[i + 1];
            var side = Maths.Normalize(Vector3.Cross(b - a, eye - a)) * half;
            Vertex(a - side, c);
            Vertex(b - side, c);
            Vertex(b + side, c);
            Vertex(a + side, c);
        }
    }

    private void DrawParticles(World3D world, Camera cam)
    {
        // The camera's own axes span every particle's quad, so all of them lie parallel to the
        // picture.
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        foreach (var ps in world.ParticleSystems.Indexed())
        {
            if (ps.ParticleCount == 0) continue;
            // Texture and blending differ between systems, so each one gets its own batch, flushed
            // before the next changes them.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Raylib.BeginBlendMode(ps.Additive ? RlBlend.Additive : RlBlend.Alpha);
            Rlgl.SetTexture(ps.Material?.MainTexture is { } t ? textures.Get(t).Id : softDisk.Id);
            var tint = ps.Material?.Color ?? Color.White;
            Rlgl.Begin(DrawMode.Quads);
            foreach (var p in ps.Particles.Indexed())
            {
                var c = Mul(ps.ColorOf(p), tint);
                var half = ps.SizeOf(p) / 2;
                Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
                Quad(p.Position, right * half, up * half);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        // The middle of the white texture, so the vertex colour comes out unchanged.
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- helpers ----

    /// <summary>An engine (row-vector) matrix in the column-vector form Raylib-cs passes to the GPU.</summary>
    internal static Matrix4x4 Gpu(Matrix4x4 m) => Matrix4x4.Transpose(m);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
    private static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Values outside 0 to 1 are clamped after scaling: 0.5 becomes 128 and 1.2 becomes 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>
    /// Frees what Init and later drawing created, and does nothing if nothing was drawn or it has
    /// already run. It needs the graphics context, so call it before the window closes.
    /// </summary>
    public void Dispose()
    {
        if (!ready) return;
        foreach (var g in allMeshes)
            if (g.Valid) Raylib.UnloadMesh(g.Mesh);
        allMeshes.Clear();
        // A shader that failed to compile may be Raylib's default one, which is Raylib's to
        // release.
        foreach (var s in shaders.Values.Append(projectedShadow!))
            if (s.Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(s.Shader);
        shaders.Clear();
        Raylib.UnloadTexture(softDisk);
        if (hasScaled) Raylib.UnloadRenderTexture(scaled);
        hasScaled = false;
        DisposeSmoothLayer();
        textures.Dispose();
        ready = false;
    }
}
