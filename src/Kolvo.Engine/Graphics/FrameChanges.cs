using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kolvo.Engine.UI;

namespace Kolvo.Engine;

/// <summary>
/// Tells a window whether the frame it is about to draw would look like the one it drew last, so a screen that
/// waits (a panel over a finished match, a seat thinking) costs almost nothing. It compares a fingerprint of all
/// the drawers read: the interface's draw lists with their textures, the cameras, lights, renderers with their
/// meshes, materials and textures, the shader globals, the screen size and the quality level. Live particles always
/// count as a change.
/// </summary>
public sealed class FrameChanges
{
    private readonly Engine engine;
    private ulong lastDrawn;
    private bool drawnOnce;

    private FrameChanges(Engine engine) => this.engine = engine;

    public static FrameChanges For(Engine engine) => engine.Services.GetOrCreate(static e => new FrameChanges(e));

    /// <summary>
    /// True when this frame differs from the last one this said to draw (or nothing has been drawn yet); the
    /// caller then draws it. False when the window may keep showing what it shows.
    /// </summary>
    public bool NeedsDraw()
    {
        var now = Fingerprint(out var moving);
        if (drawnOnce && !moving && now == lastDrawn) return false;
        lastDrawn = now;
        drawnOnce = true;
        return true;
    }

    /// <summary>The next frame is drawn whatever it shows (the window was uncovered, resized, or lost its picture).</summary>
    public void Invalidate() => drawnOnce = false;

    /// <summary>The fingerprint of what a window would draw now; <paramref name="moving"/> when particles are alive.</summary>
    public ulong Fingerprint(out bool moving)
    {
        var h = new Hasher();
        h.Add(engine.Screen.Width);
        h.Add(engine.Screen.Height);
        h.Add(engine.Quality.Level);
        moving = World(World3D.Of(engine), ref h);
        if (UiSystem.Find(engine) is { } ui)
        {
            var lists = ui.FrameDrawLists();
            for (var i = 0; i < lists.Count; i++) DrawList(lists[i], ref h);
        }
        return h.Value;
    }

    private static void DrawList(UiDrawList list, ref Hasher h)
    {
        h.Add(list.Vertices.Count);
        h.Add(MemoryMarshal.Cast<UiVertex, uint>(CollectionsMarshal.AsSpan(list.Vertices)));
        foreach (var b in list.Batches)
        {
            h.Add(b.FirstQuad);
            h.Add(b.QuadCount);
            Texture(b.Texture, ref h);
            if (b.Clip is { } c) { h.Add(c.X); h.Add(c.Y); h.Add(c.Width); h.Add(c.Height); }
            else h.Add(-1);
        }
    }

    private static bool World(World3D world, ref Hasher h)
    {
        h.Add(world.AmbientLight);
        h.Add(world.ContactShadows ? 1 : 0);
        h.Add(world.Globals.Version);
        foreach (var cam in world.Cameras.Indexed())
        {
            h.Add(cam.Depth);
            h.Add(cam.BackgroundColor);
            h.Add(cam.WorldToCameraMatrix);
            h.Add(cam.ProjectionMatrix);
        }
        foreach (var l in world.Lights.Indexed())
        {
            h.Add((int)l.Type);
            h.Add(l.Color);
            h.Add(l.Intensity);
            h.Add(l.Range);
            h.Add(l.Transform.Position);
            h.Add(l.Direction);
        }
        foreach (var r in world.Renderers.Indexed())
        {
            h.Add(RuntimeHelpers.GetHashCode(r));
            h.Add(r.CastShadows ? 1 : 0);
            if (r.SharedMaterial is { } m)
            {
                h.Add(RuntimeHelpers.GetHashCode(m));
                h.Add(m.Version);
                foreach (var t in m.Textures) Texture(t.Value, ref h);
            }
            switch (r)
            {
                case MeshRenderer mr:
                    if (mr.Mesh is { } mesh) { h.Add(RuntimeHelpers.GetHashCode(mesh)); h.Add(mesh.Version); }
                    h.Add(mr.Transform.LocalToWorldMatrix);
                    break;
                case LineRenderer line:
                    Line(line, ref h);
                    break;
                default:
                    h.Add(r.Transform.LocalToWorldMatrix);
                    break;
            }
        }
        var moving = false;
        foreach (var ps in world.ParticleSystems.Indexed()) moving |= ps.ParticleCount > 0;
        return moving;
    }

    private static void Line(LineRenderer line, ref Hasher h)
    {
        h.Add(line.Loop ? 1 : 0);
        h.Add(line.Segments ? 1 : 0);
        h.Add(line.StartColor);
        h.Add(line.EndColor);
        h.Add(line.StartWidth);
        h.Add(line.EndWidth);
        h.Add(line.WidthMultiplier);
        h.Add(line.UseWorldSpace ? 1 : 0);
        foreach (var p in line.Positions) h.Add(p);
        if (!line.UseWorldSpace) h.Add(line.Transform.LocalToWorldMatrix);
    }

    private static void Texture(Texture2D? t, ref Hasher h)
    {
        if (t is null) { h.Add(0); return; }
        h.Add(RuntimeHelpers.GetHashCode(t));
        h.Add(t.Version);
    }

    /// <summary>A 64-bit running hash; collisions between two successive frames are what it must avoid.</summary>
    private struct Hasher
    {
        private ulong h;
        public Hasher() => h = 0xcbf29ce484222325;
        public readonly ulong Value => Mix(h);

        public void Add(ulong v) => h = (h ^ v) * 0x100000001b3 + 0x9e3779b97f4a7c15;
        public void Add(int v) => Add((ulong)(uint)v);
        public void Add(long v) => Add((ulong)v);
        public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }

        public void Add(in Matrix4x4 m)
        {
            Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
            Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
            Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
            Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
        }

        public void Add(ReadOnlySpan<uint> words)
        {
            foreach (var w in words) Add((ulong)w);
        }

        private static ulong Mix(ulong x)
        {
            x ^= x >> 33;
            x *= 0xff51afd7ed558ccd;
            x ^= x >> 33;
            x *= 0xc4ceb9fe1a85ec53;
            return x ^ (x >> 33);
        }
    }
}
