/*
 * Hands drawers a GPU texture for an engine texture, uploading only when version, filter, wrap or
 * size differs from the last upload. A weak table finds the entry by texture, while a list keeps
 * the GPU handles reachable after a texture is collected, so pruning can still free them.
 * Uploading, pruning and disposing call Raylib, so they need the window's graphics context.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using GpuTexture = Raylib_cs.Texture2D;

namespace Kolvo.Engine.Desktop;

/// <summary>
/// GPU copies of engine textures, uploaded on first draw and again whenever the texture's version changed.
/// Engine textures are stored bottom row first; GPU rows go top first, so rows are flipped on upload.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        /// <summary>
        /// Weak, because the list holds entries strongly and a strong reference here would keep
        /// every texture alive.
        /// </summary>
        public required WeakReference<Texture2D> Owner;
        public GpuTexture Gpu;
        public int Version;
        public int Width, Height;
        public FilterMode Filter;
        public WrapMode Wrap;
    }

    private readonly ConditionalWeakTable<Texture2D, Entry> entries = new();
    private readonly List<Entry> all = new();
    /// <summary>
    /// Shared by all uploads and only ever grown, so it may be longer than the current image.
    /// </summary>
    private byte[] scratch = Array.Empty<byte>();
    private int getsSincePrune;

    /// <summary>The GPU texture for <paramref name="texture"/>, uploading it if it changed.</summary>
    public GpuTexture Get(Texture2D texture)
    {
        // Every 4096th call prunes, so collected textures are freed without the caller asking.
        if (++getsSincePrune >= 4096) Prune();
        if (entries.TryGetValue(texture, out var e))
        {
            if (e.Version == texture.Version && e.Filter == texture.FilterMode && e.Wrap == texture.WrapMode) return e.Gpu;
            // Pixels can be replaced in place only at the same size; otherwise the GPU texture is
            // freed and made anew.
            if (e.Width == texture.Width && e.Height == texture.Height)
            {
                Upload(texture, e, update: true);
                return e.Gpu;
            }
            Raylib.UnloadTexture(e.Gpu);
            all.Remove(e);
            entries.Remove(texture);
        }
        e = new Entry { Owner = new WeakReference<Texture2D>(texture) };
        Upload(texture, e, update: false);
        entries.Add(texture, e);
        all.Add(e);
        return e.Gpu;
    }

    private unsafe void Upload(Texture2D texture, Entry e, bool update)
    {
        int w = texture.Width, h = texture.Height, row = w * 4;
        if (scratch.Length < row * h) scratch = new byte[row * h];
        var src = MemoryMarshal.AsBytes(texture.Pixels);
        // With h = 4, source row 0 lands in row 3 and row 3 in row 0.
        for (var y = 0; y < h; y++)
            src.Slice(y * row, row).CopyTo(scratch.AsSpan((h - 1 - y) * row, row));
        fixed (byte* p = scratch)
        {
            if (update)
            {
                Raylib.UpdateTexture(e.Gpu, p);
            }
            else
            {
                // The image only borrows the pinned scratch array, so it must not be unloaded
                // through Raylib.
                var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib.SetTextureFilter(e.Gpu, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(e.Gpu, texture.WrapMode == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        e.Version = texture.Version;
        e.Width = w;
        e.Height = h;
        e.Filter = texture.FilterMode;
        e.Wrap = texture.WrapMode;
    }

    /// <summary>Frees the GPU copies of textures the game no longer holds.</summary>
    public void Prune()
    {
        getsSincePrune = 0;
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (var i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].Owner.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(all[i].Gpu);
            all.RemoveAt(i);
        }
    }

    public int Count => all.Count;

    public void Dispose()
    {
        // Walks the list, which also covers collected textures not yet pruned.
        foreach (var e in all) Raylib.UnloadTexture(e.Gpu);
        all.Clear();
    }
}
