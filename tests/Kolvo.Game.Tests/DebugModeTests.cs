/*
 * Drives two debug aids through a simulated host whose frames the tests advance by hand. The first
 * class opens the title picture on a chosen day, clicks its logo at exact frame gaps and reads
 * what the taps leave behind: the static DebugEnabled.instance, the network debug flag, the dirty
 * flag of the preferences and the log. The second puts a MeshDebug on a shifted and turned cube
 * and compares its lines, and the renderer it fills while shown, with values worked out from the
 * mesh.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

/// <summary>The hidden debug switch on the title logo.</summary>
public sealed class DebugModeTests : IDisposable
{
    // a power of two, so tap gaps are exact: 15 frames is 0.47 s, 16 frames exactly 0.5 s
    private const float Frame = 1f / 32f;
    private const int QuickGap = 15;
    private const int SlowGap = 16;

    private Host? host;
    private TitlePicture title = null!;

    public void Dispose() => host?.Dispose();

    /// <summary>
    /// The date is set in Setup, so it is in place when the title picture is built; the in-season
    /// test relies on that to find the theme on. The closing step gives the new objects a frame
    /// before the first tap.
    /// </summary>
    private Host Open(DateTime day)
    {
        Log.Quiet = true;
        host = new Host(new HostOptions { FrameTime = Frame, Setup = e => e.Clock.SetDate(day) });
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
        title = TitlePrefabs.Build(canvas.Transform);
        host.Step();
        return host;
    }

    /// <summary>
    /// Spaces the clicks by exactly gapFrames: one frame is stepped after a click and gapFrames - 1
    /// before the next, so 15 is 1 + 14. Nothing is waited before the first click, so a batch that
    /// follows another comes one frame after its last click and carries the same count on.
    /// </summary>
    private void Taps(int count, int gapFrames = QuickGap)
    {
        var at = ((RectTransform)title.Logo.Transform).ScreenRect.Center;
        for (var i = 0; i < count; i++)
        {
            if (i > 0) host!.Step(gapFrames - 1);
            host!.Click(at.X, at.Y);
            host.Step();
        }
    }

    /// <summary>
    /// Inactive objects are counted too, so a second one that is switched off would still show up.
    /// </summary>
    private static int DebugObjects() =>
        EngineObject.FindObjectsOfType<DebugEnabled>(includeInactive: true).Count;

    [Fact]
    public void Eleven_quick_taps_switch_the_mode_on_once_and_it_outlives_a_scene_load()
    {
        using var lines = Log.StartCapture();
        var h = Open(new DateTime(2026, 6, 10));
        Taps(10);
        Assert.Null(DebugEnabled.instance);

        Assert.False(PhotonKolvoPlayer.debugNetwork);
        Taps(1);
        Assert.NotNull(DebugEnabled.instance);
        Assert.True(PhotonKolvoPlayer.debugNetwork);
        Assert.Equal("DebugMode", DebugEnabled.instance!.GameObject.Name);
        Assert.Equal(1, lines.Lines(LogLevel.Info).Count(l => l == "DebugMode"));

        Taps(5); // more quick taps make no second one
        Assert.Equal(1, DebugObjects());

        h.Engine.Scenes.Register(7, "Empty", _ => { });
        h.Engine.Scenes.Load(7);
        h.Step(2);
        Assert.NotNull(DebugEnabled.instance);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    public void A_pause_of_half_a_second_starts_the_count_again(int tapsBeforePause)
    {
        Open(new DateTime(2026, 6, 10));
        Taps(tapsBeforePause);
        // The last tap already stepped one frame, so 15 more make 16, exactly 0.5 s. Without a
        // restart the next ten taps would bring the count to 14 or 19, past the eleven needed, and
        // the instance would exist.
        host!.Step(SlowGap - 1);
        Taps(10); // the first of these counts as a first tap again
        Assert.Null(DebugEnabled.instance);
        Taps(1);
        Assert.NotNull(DebugEnabled.instance);
    }

    [Fact]
    public void Twenty_counted_taps_only_mark_the_preferences_for_writing()
    {
        using var lines = Log.StartCapture();
        var h = Open(new DateTime(2026, 6, 10));
        // This value has to survive: the log line speaks of clearing the database, yet the 5 is
        // still there after the taps.
        h.Engine.Prefs.SetInt("kept", 5);
        GameManager.isPlayerPrefsDirty = false;

        Taps(20);
        Assert.False(lines.Contains("Clear local database"));
        // Tap 21 is the one that acts, as the first tap opens the count and twenty follow it.
        Taps(1);
        Assert.True(lines.Contains("Clear local database"));
        Assert.True(GameManager.isPlayerPrefsDirty);
        Assert.Equal(5, h.Engine.Prefs.GetInt("kept"));
    }

    [Fact]
    public void In_season_the_same_taps_switch_the_winter_dress_once()
    {
        var h = Open(new DateTime(2026, 12, 24));
        Assert.True(title.Controller.IsThemeOn);
        Taps(11);
        Assert.NotNull(DebugEnabled.instance);
        Assert.False(title.Controller.IsThemeOn);
        // The default of -1 tells a stored 0 from a missing key, so the switched-off theme must
        // have been written down.
        Assert.Equal(0, h.Engine.Prefs.GetInt(Christmas.XMasKey, -1));
    }

    [Fact]
    public void A_new_start_has_no_debug_mode()
    {
        Open(new DateTime(2026, 6, 10));
        Taps(11);
        Assert.NotNull(DebugEnabled.instance);
        // The instance and the network flag are static, so ending this host and starting another
        // must between them clear both. The test class disposes this same host once more
        // afterwards, so Host.Dispose has to bear a second call.
        host!.Dispose();

        using var fresh = new Host(new HostOptions { FrameTime = Frame });
        fresh.Step();
        Assert.Null(DebugEnabled.instance);
        Assert.False(PhotonKolvoPlayer.debugNetwork);
    }
}

/// <summary>The drawer of a mesh's normals and tangents.</summary>
public sealed class MeshDebugTests
{
    /// <summary>
    /// The cube is shifted and turned so that local and world coordinates differ. Without
    /// withFilter the component is left out; without withMesh it is there but holds null. The mesh
    /// is returned either way, and the caller must dispose the host.
    /// </summary>
    private static (Host Host, MeshDebug Debug, Mesh Mesh) Cube(bool withFilter = true, bool withMesh = true)
    {
        Log.Quiet = true;
        var host = new Host(new HostOptions());
        var go = new GameObject("Cube");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.Rotation = Maths.Euler(0, 90, 0);
        var mesh = Meshes.Cube(2f);
        if (withFilter) go.AddComponent<MeshFilter>().Mesh = withMesh ? mesh : null;
        return (host, go.AddComponent<MeshDebug>(), mesh);
    }

    [Fact]
    public void One_normal_line_per_triangle_corner_from_the_world_vertex_along_the_world_normal()
    {
        var (host, debug, mesh) = Cube();
        using var _ = host;
        debug.showTangents = true; // the cube has no tangents: none drawn
        debug.displayLengthScale = 0.5f;
        var lines = debug.Lines();

        // Six faces of two triangles give 36 indices. A vertex used by two triangles counts twice,
        // and line i belongs to corner i.
        var corners = mesh.TriangleSpan.ToArray();
        Assert.Equal(corners.Length, lines.Count); // 36 corners
        for (var i = 0; i < corners.Length; i++)
        {
            var from = debug.Transform.TransformPoint(mesh.VertexSpan[corners[i]]);
            var along = debug.Transform.TransformDirection(mesh.NormalSpan[corners[i]]);
            Assert.Equal(from, lines[i].From);
            Assert.True(Vector3.Distance(from + along * 0.5f, lines[i].To) < 1e-5f);
            Assert.Equal(new Color(1, 0, 0, 1), lines[i].Color);
        }
    }

    [Theory]
    [InlineData(true, true, 36, 36)]
    [InlineData(false, true, 0, 36)]
    [InlineData(true, false, 36, 0)]
    public void Tangents_are_drawn_only_with_one_tangent_per_vertex(bool showNormals, bool showTangents, int normals, int tangents)
    {
        var (host, debug, mesh) = Cube();
        using var _ = host;
        mesh.Tangents = Enumerable.Repeat(new Vector4(2, 0, 0, 1), mesh.VertexCount).ToArray();
        debug.showNormals = showNormals;
        debug.showTangents = showTangents;
        var lines = debug.Lines();
        Assert.Equal(normals, lines.Count(l => !l.IsTangent));
        Assert.Equal(tangents, lines.Count(l => l.IsTangent));
        // a tangent of length 2 draws a line of twice the scale
        Assert.All(lines.Where(l => l.IsTangent), l => Assert.Equal(2f, Vector3.Distance(l.From, l.To), 4));

        mesh.Tangents = new Vector4[mesh.VertexCount - 1]; // not one per vertex
        Assert.DoesNotContain(debug.Lines(), l => l.IsTangent);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_length_scale_below_the_smallest_positive_float_is_clamped(float scale)
    {
        var (host, debug, _) = Cube();
        using var __ = host;
        debug.displayLengthScale = scale;
        // The call to Lines is what writes the clamped value back into the field, so it must come
        // before the check.
        debug.Lines();
        Assert.Equal(float.Epsilon, debug.displayLengthScale);
    }

    [Theory]
    [InlineData(false, "Cannot find MeshFilter")]
    [InlineData(true, "Cannot find mesh")]
    public void Without_a_mesh_it_warns_and_draws_nothing(bool withFilter, string warning)
    {
        using var lines = Log.StartCapture();
        var (host, debug, _) = Cube(withFilter, withMesh: false);
        using var _ = host;
        debug.Shown = true;
        host.Step();
        Assert.Empty(debug.Lines());
        Assert.Contains(warning, lines.Lines(LogLevel.Warning));
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<LineRenderer>(), l => l.GameObject.ActiveSelf && l.PositionCount > 0);
    }

    [Fact]
    public void Shown_it_draws_in_world_space_follows_the_object_and_hides_again()
    {
        var (host, debug, mesh) = Cube();
        using var _ = host;
        debug.Shown = true;
        host.Step();
        // Single also asserts that exactly one line object is active. The reference is kept to
        // check the same object after hiding.
        var line = EngineObject.FindObjectsOfType<LineRenderer>().Single(l => l.GameObject.ActiveSelf);
        Assert.True(line.Segments);
        // Each segment takes two points, so 36 corners give 72 positions.
        Assert.Equal(2 * mesh.TriangleIndexCount, line.PositionCount);
        var first = line.GetPosition(0);

        debug.Transform.Position += new Vector3(0, 1, 0);
        host.Step();
        Assert.Equal(first + new Vector3(0, 1, 0), line.GetPosition(0));

        debug.Shown = false;
        host.Step();
        Assert.False(line.GameObject.ActiveSelf);
    }
}
