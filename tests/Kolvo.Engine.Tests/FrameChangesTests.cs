/*
 * Counts how many frames a window would draw by stepping a host and asking its FrameChanges once
 * after each step. The constructor builds a Stage holding one of each kind of visible thing, and
 * DrawsOver does the stepping and counting. Most tests first run a few frames to use up the
 * initial draw, then make a change, and expect draws only where the picture differs. xUnit creates
 * a new instance of the class for each test case, so changes made to a stage do not carry over.
 */
using System.Numerics;
using Kolvo.Engine.Tests.UI;
using Kolvo.Engine.UI;

namespace Kolvo.Engine.Tests;

// Alone: the shipped font's glyph atlas is shared by every engine in the process, and another test laying out new
// glyphs changes it, which rightly counts as a change here.
[CollectionDefinition(nameof(FrameChangesTests), DisableParallelization = true)]
public sealed class FrameChangesCollection;

/// <summary>A window draws a frame only when what it would show changed; these count the frames it would draw.</summary>
[Collection(nameof(FrameChangesTests))]
public sealed class FrameChangesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time Stage
    /// creates its objects.
    /// </summary>
    private readonly Host host = UiHosts.New();
    private readonly Stage stage;

    public FrameChangesTests() => stage = new Stage();

    public void Dispose() => host.Dispose();

    /// <summary>A small table: camera, sun, a die, a line, particles, and a canvas with a label and a picture.</summary>
    private sealed class Stage
    {
        public readonly Camera Camera;
        public readonly Light Sun;
        public readonly MeshRenderer Die;
        public readonly Material DieMaterial;
        public readonly Texture2D DieTexture;
        public readonly LineRenderer Line;
        public readonly ParticleSystem Sparks;
        public readonly Text Label;
        public readonly Image Picture;

        public Stage()
        {
            var cam = new GameObject("Camera");
            Camera = cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 5, -5);
            cam.Transform.LookAt(Vector3.Zero);
            Sun = new GameObject("Sun").AddComponent<Light>();
            var die = new GameObject("Die");
            die.AddComponent<MeshFilter>().Mesh = Meshes.Cube(0.2f);
            Die = die.AddComponent<MeshRenderer>();
            DieTexture = new Texture2D(4, 4);
            DieMaterial = new Material("Lit", "Die") { MainTexture = DieTexture };
            // Shared, not copied per renderer: Apply later edits DieMaterial and DieTexture
            // directly, and the die has to show it.
            Die.SharedMaterial = DieMaterial;
            var line = new GameObject("Line");
            Line = line.AddComponent<LineRenderer>();
            Line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX });
            Line.SharedMaterial = new Material("Unlit", "Line");
            // Left without an Emit call, so it holds no live particles and does not keep frames
            // drawing until a test emits some.
            Sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
            var canvas = UiHosts.Canvas();
            Label = UiBuild.Text("Label", canvas.Transform, "Turn 1", 24);
            Label.RectTransform.At(10, 10, 300, 40);
            Picture = UiBuild.Image("Picture", canvas.Transform, Color.White);
            Picture.RectTransform.At(400, 10, 100, 100);
        }
    }

    /// <summary>
    /// Steps the given number of frames and returns how many needed drawing. NeedsDraw is asked
    /// once per frame, as a window would. Calling this and ignoring the result is how the tests
    /// settle the stage before a change.
    /// </summary>
    private int DrawsOver(int frames)
    {
        var changes = FrameChanges.For(host.Engine);
        var draws = 0;
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            if (changes.NeedsDraw()) draws++;
        }
        return draws;
    }

    [Fact]
    public void The_first_frame_draws_and_frames_where_nothing_changed_draw_nothing()
    {
        Assert.Equal(1, DrawsOver(1));
        Assert.Equal(0, DrawsOver(20));
    }

    /// <summary>
    /// Each name is a key into the switch in Apply. A name added here without a case there fails
    /// with an ArgumentException instead of passing unnoticed.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "die moves", "die material tinted", "die texture repainted", "sun dims", "sun turns", "camera moves",
        "line point moves", "line recoloured", "label text", "picture recoloured", "picture hidden", "picture moves",
        "shader global", "screen resized", "quality lowered", "die hidden",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_draws_one_frame_and_the_frames_after_it_draw_nothing_again(string change)
    {
        // The first frame draws in any case, so without this the change below could not be told
        // apart from it.
        DrawsOver(3);
        Apply(change);
        // Exactly one draw: zero would mean the change was missed, and a draw in the ten frames
        // below would mean it was not settled.
        Assert.Equal(1, DrawsOver(1));
        Assert.Equal(0, DrawsOver(10));
    }

    private void Apply(string change)
    {
        var s = stage;
        switch (change)
        {
            case "die moves": s.Die.Transform.Position += new Vector3(0.01f, 0, 0); break;
            case "die material tinted": s.DieMaterial.Color = new Color(1f, 0.9f, 0.6f); break;
            // The pixel is edited in memory and Apply then publishes it, so the pair makes one
            // change to the texture while the material still points to the same object.
            case "die texture repainted": s.DieTexture.SetPixel(1, 1, Color.Black); s.DieTexture.Apply(); break;
            case "sun dims": s.Sun.Intensity = 0.3f; break;
            case "sun turns": s.Sun.Transform.Rotation = Maths.Euler(40, 10, 0); break;
            case "camera moves": s.Camera.Transform.Position += new Vector3(0, 0.1f, 0); break;
            case "line point moves": s.Line.SetPosition(1, new Vector3(1, 0, 0.5f)); break;
            case "line recoloured": s.Line.StartColor = Color.Black; break;
            case "label text": s.Label.Value = "Turn 2"; break;
            case "picture recoloured": s.Picture.Color = new Color(0.5f, 0.5f, 1f); break;
            case "picture hidden": s.Picture.Enabled = false; break;
            // Only x differs from the constructor's placement, 420 against 400.
            case "picture moves": s.Picture.RectTransform.At(420, 10, 100, 100); break;
            // Globals belong to the engine's World3D and not to an object on the stage, so no
            // component changes here.
            case "shader global": World3D.Of(host.Engine).Globals.SetFloat("_Glow", 0.5f); break;
            case "screen resized": host.SetScreenSize(1024, 768); break;
            case "quality lowered": host.Engine.Quality.Level = 1; break;
            case "die hidden": s.Die.GameObject.SetActive(false); break;
            default: throw new ArgumentException(change);
        }
    }

    // Scripts and shadow casters publish their values every frame whether or not they moved.
    [Theory]
    [InlineData("material")]
    [InlineData("global")]
    public void Values_set_again_as_they_were_draw_nothing(string where)
    {
        var world = World3D.Of(host.Engine);
        void Publish()
        {
            // The matrices and vectors are built anew on each call, so the check has to rest on
            // equal contents and not on a setter having been called.
            if (where == "material") { stage.DieMaterial.SetFloat("_Glow", 0.25f); stage.DieMaterial.SetMatrix("_Pose", Matrix4x4.CreateTranslation(1, 2, 3)); }
            else { world.Globals.SetVector("_Caster0", new Vector4(1, 2, 3, 4)); world.Globals.SetMatrix("_CasterPose0", Matrix4x4.CreateRotationY(0.5f)); }
        }
        // The first publishing does introduce new values. The two frames after it absorb that,
        // leaving only repeats to be counted.
        Publish();
        DrawsOver(2);
        var draws = 0;
        for (var i = 0; i < 5; i++)
        {
            Publish();
            draws += DrawsOver(1);
        }
        Assert.Equal(0, draws);
    }

    [Fact]
    public void Live_particles_draw_every_frame_and_once_they_are_gone_frames_draw_nothing()
    {
        DrawsOver(3);
        // Both ends of the range are equal, giving each particle exactly half a second.
        stage.Sparks.StartLifetime = new(0.5f, 0.5f);
        stage.Sparks.Emit(5);
        Assert.Equal(3, DrawsOver(3));
        // One second outlasts the half-second lifetime. The next frame's result is ignored because
        // the particles' disappearance may itself need a draw.
        host.StepSeconds(1);
        DrawsOver(1);
        Assert.Equal(0, DrawsOver(5));
    }

    [Fact]
    public void A_frame_asked_for_again_draws_even_when_nothing_changed()
    {
        DrawsOver(3);
        // Invalidate asks for a single draw: the frame after it counts 1 and the three that follow
        // count 0.
        FrameChanges.For(host.Engine).Invalidate();
        Assert.Equal(1, DrawsOver(1));
        Assert.Equal(0, DrawsOver(3));
    }
}
