using Kolvo.Engine.UI;
using Raylib_cs;

namespace Kolvo.Engine.Desktop;

/// <summary>
/// Draws every canvas of the engine over whatever the window already shows: canvases by sort order, each in
/// hierarchy order, clipped by their masks. Geometry comes from the engine (the same used for hits); only the
/// flip to the window's top-left origin happens here.
/// </summary>
public sealed class UiDrawer : IDesktopDrawer
{
    private readonly TextureCache textures;
    private const int Chunk = 1024; // quads per begin/end, well inside one render batch

    public UiDrawer(TextureCache? textures = null) => this.textures = textures ?? new TextureCache();

    /// <summary>Quads drawn in the last frame.</summary>
    public int LastQuadCount { get; private set; }

    public void Draw(Engine engine)
    {
        var ui = UiSystem.Find(engine);
        if (ui is null) return;
        var height = Raylib.GetScreenHeight();
        LastQuadCount = 0;
        activeClip = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // mirrored or rotated elements still show
        Rlgl.DisableDepthTest();
        try
        {
            var lists = ui.FrameDrawLists();
            for (var i = 0; i < lists.Count; i++)
                foreach (var batch in lists[i].Batches) DrawBatch(lists[i], batch, height);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private Rect? activeClip;

    private void DrawBatch(UiDrawList list, UiBatch batch, int screenHeight)
    {
        if (batch.Clip != activeClip)
        {
            if (batch.Clip is { } c)
            {
                var x = (int)MathF.Floor(c.X);
                var y = (int)MathF.Floor(screenHeight - c.YMax);
                var w = (int)MathF.Ceiling(c.XMax) - x;
                var h = (int)MathF.Ceiling(screenHeight - c.Y) - y;
                Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
            }
            else Raylib.EndScissorMode();
            activeClip = batch.Clip;
        }
        var texId = batch.Texture is null ? Rlgl.GetTextureIdDefault() : textures.Get(batch.Texture).Id;
        var verts = list.Vertices;
        for (var start = 0; start < batch.QuadCount; start += Chunk)
        {
            var n = Math.Min(Chunk, batch.QuadCount - start);
            Rlgl.CheckRenderBatchLimit(n * 4);
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Quads);
            for (var q = 0; q < n; q++)
            {
                var i = (batch.FirstQuad + start + q) * 4;
                // Engine quads run bottom-left, bottom-right, top-right, top-left with y up; the window's y runs down.
                for (var k = 0; k < 4; k++)
                {
                    var v = verts[i + k];
                    Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    // Texture rows were flipped on upload, so v counts from the top.
                    Rlgl.TexCoord2f(v.Uv.X, 1 - v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        LastQuadCount += batch.QuadCount;
    }
}
