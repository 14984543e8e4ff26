using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;

namespace Kolvo.Engine.Desktop;

// Smooth edges without multisampling the window: materials marked SmoothEdges (the dice and their outline) are drawn
// at twice the resolution into a picture of their own, cleared to nothing, one rectangle per group of overlapping
// objects; each picture is then shrunk onto the frame, four samples to a pixel, with its coverage as alpha. Only the
// pixels near those objects pay for the extra samples.
public sealed unsafe partial class World3DDrawer
{
    private const int Fineness = 2;
    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly List<(MeshRenderer R, int Order)> smoothOpaque = new();
    private readonly List<(Renderer R, float Depth, int Order)> smoothTransparent = new();
    private readonly List<Bounds> smoothBounds = new();
    private readonly List<PixelRect> smoothRegions = new();
    private readonly List<int> smoothRegionOf = new();
    private RenderTexture2D fine;
    private bool hasFine;

    /// <summary>Pixels of the frame covered by the smooth-edged layer in the last frame, for the benchmark.</summary>
    public int SmoothPixelsLastFrame { get; private set; }

    private void DrawSmoothLayer(World3D world, Camera cam, Matrix4x4 view, Matrix4x4 proj)
    {
        smoothOpaque.Sort(byQueueOpaque);
        smoothTransparent.Sort(byQueueThenFarFirst);
        smoothBounds.Clear();
        foreach (var (r, _) in smoothOpaque) smoothBounds.Add(r.Bounds);
        foreach (var (r, _, _) in smoothTransparent) smoothBounds.Add(r.Bounds);
        var (fbo, width, height) = target;
        ScreenRegions.Find(smoothBounds, view * proj, width, height, smoothRegions, smoothRegionOf);
        if (smoothRegions.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        for (var region = 0; region < smoothRegions.Count; region++)
        {
            var px = smoothRegions[region];
            SmoothPixelsLastFrame += px.Width * px.Height;
            int fw = px.Width * Fineness, fh = px.Height * Fineness;
            UseFineTarget(fw, fh);
            Rlgl.EnableFramebuffer(fine.Id);
            Rlgl.Viewport(0, 0, fw, fh);
            Rlgl.EnableDepthMask(); // a masked depth buffer is not cleared
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, fw, fh);
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
            // the camera's picture narrowed to the region: NDC [a, b] of the region stretched to [-1, 1]
            float ax = 2f * px.X / width - 1, bx = 2f * px.XMax / width - 1;
            float ay = 2f * px.Y / height - 1, by = 2f * px.YMax / height - 1;
            var crop = new Matrix4x4(
                2 / (bx - ax), 0, 0, 0,
                0, 2 / (by - ay), 0, 0,
                0, 0, 1, 0,
                -(ax + bx) / (bx - ax), -(ay + by) / (by - ay), 0, 1);
            Rlgl.SetMatrixProjection(Gpu(proj * crop));
            Rlgl.SetMatrixModelView(Gpu(view));
            // Colour blends as on the frame; alpha gathers coverage, so the picture comes out premultiplied.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(RlBlend.CustomSeparate);
            for (var i = 0; i < smoothOpaque.Count; i++)
                if (smoothRegionOf[i] == region && smoothOpaque[i].R.SharedMaterial is { } m) DrawMeshRenderer(world, cam, smoothOpaque[i].R, m);
            Raylib.EndBlendMode();
            Rlgl.DisableDepthMask();
            for (var i = 0; i < smoothTransparent.Count; i++)
            {
                if (smoothRegionOf[smoothOpaque.Count + i] != region || smoothTransparent[i].R.SharedMaterial is not { } m) continue;
                if (m.Blend == Kolvo.Engine.BlendMode.Additive)
                    Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
                else
                    Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Raylib.BeginBlendMode(RlBlend.CustomSeparate);
                DrawMeshRenderer(world, cam, (MeshRenderer)smoothTransparent[i].R, m);
                Raylib.EndBlendMode();
            }

            // back on the frame: lay the picture over its region, each pixel the mean of its four samples
            if (fbo == 0) Rlgl.DisableFramebuffer();
            else Rlgl.EnableFramebuffer(fbo);
            Rlgl.Viewport(0, 0, width, height);
            Rlgl.SetMatrixProjection(Matrix4x4.Identity);
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            Raylib.BeginBlendMode(RlBlend.AlphaPremultiply);
            Rlgl.SetTexture(fine.Texture.Id);
            float u = fw / (float)fine.Texture.Width, v = fh / (float)fine.Texture.Height;
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(ax, ay, 0);
            Rlgl.TexCoord2f(u, 0); Rlgl.Vertex3f(bx, ay, 0);
            Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(bx, by, 0);
            Rlgl.TexCoord2f(0, v); Rlgl.Vertex3f(ax, by, 0);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthTest();
        }
        Rlgl.SetMatrixProjection(Gpu(proj));
        Rlgl.SetMatrixModelView(Gpu(view));

        // Their depth, without colour, so the lines and particles drawn next (and later cameras) pass behind them
        // as before; skipped when nothing follows.
        if (!camerasAfter && !DrawsAfterSmoothLayer(world)) return;
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        var unlit = shaders["Unlit"];
        material.Shader = unlit.Shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        foreach (var (mr, _) in smoothOpaque)
        {
            if (mr.Mesh is not { TriangleIndexCount: > 0 } mesh) continue;
            var gpu = Upload(mesh);
            if (gpu.Valid) Raylib.DrawMesh(gpu.Mesh, material, Gpu(mr.Transform.LocalToWorldMatrix));
        }
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthMask();
    }

    private static bool DrawsAfterSmoothLayer(World3D world)
    {
        foreach (var ps in world.ParticleSystems.Indexed())
            if (ps.ParticleCount > 0) return true;
        foreach (var r in world.Renderers.Indexed())
            if (r is LineRenderer { PositionCount: >= 2 }) return true;
        return false;
    }

    private void UseFineTarget(int width, int height)
    {
        if (hasFine && fine.Texture.Width >= width && fine.Texture.Height >= height) return;
        // grown in steps, so a group of dice spreading out does not make a new one every frame
        var w = Math.Max(width, hasFine ? fine.Texture.Width : 0);
        var h = Math.Max(height, hasFine ? fine.Texture.Height : 0);
        w = (w + 255) / 256 * 256;
        h = (h + 255) / 256 * 256;
        Rlgl.DrawRenderBatchActive();
        if (hasFine) Raylib.UnloadRenderTexture(fine);
        fine = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(fine.Texture, TextureFilter.Bilinear);
        hasFine = true;
    }

    private void DisposeSmoothLayer()
    {
        if (hasFine) Raylib.UnloadRenderTexture(fine);
        hasFine = false;
    }
}
