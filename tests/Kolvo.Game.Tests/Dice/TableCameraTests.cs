/*
 * Runs frames on the inherited host and checks what the table's camera, light and dice leave
 * behind in transforms, light intensity and shader globals. In the camera tests an orbit component
 * places the camera from rotateX and rotateY, and a sway component shifts those two angles by the
 * gyroscope's rate. The light test drives the dimming through game state changes. The shadow tests
 * follow the values a die publishes under a global name ending in its id, which is also how the
 * table's material finds them.
 */
using System.Numerics;
using Kolvo.Engine;

namespace Kolvo.Game.Tests;

public class TableCameraTests : MatchTest
{
    private (GameObject Cam, RotateCameraAroundPivot Orbit) Camera(Vector3 position, float rotateX, float rotateY, Vector3 atPoint)
    {
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>();
        // This position matters only through its distance to atPoint, which becomes the orbit's
        // radius. After the first frame the angles decide where the camera stands.
        cam.Transform.Position = position;
        var orbit = cam.AddComponent<RotateCameraAroundPivot>();
        orbit.rotateX = rotateX;
        orbit.rotateY = rotateY;
        orbit.atPoint = atPoint;
        return (cam, orbit);
    }

    [Fact]
    public void The_camera_circles_the_origin_at_its_distance_to_the_look_at_point()
    {
        var atPoint = new Vector3(0.4f, 0, 0.3f);
        var (cam, orbit) = Camera(new Vector3(0, 2, -2), 40, 15, atPoint);
        // Taken before the first frame moves the camera: sqrt(0.16 + 4 + 5.29) ≈ 3.07. The camera
        // starts only 2.83 from the origin, so it has to move outwards to pass.
        var distance = Vector3.Distance(cam.Transform.Position, atPoint);
        host.Step();

        Assert.Equal(distance, orbit.distance, 4);
        Assert.Equal(distance, cam.Transform.Position.Length(), 4);
        var expected = Vector3.Transform(new Vector3(0, 0, -distance), Maths.Euler(40, 15, 0));
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 1e-4f);
        var towards = Vector3.Normalize(atPoint - cam.Transform.Position);
        // A product above 0.9999 allows less than one degree between the view direction and the
        // look-at point.
        Assert.True(Vector3.Dot(towards, cam.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void Without_a_gyroscope_the_sway_keeps_the_authored_angles()
    {
        var (cam, orbit) = Camera(new Vector3(0, 2, -2), 50, 0, Vector3.Zero);
        cam.AddComponent<AccelerationBasedRotation>();
        host.StepSeconds(2);
        Assert.Equal(50f, orbit.rotateX, 3);
        Assert.Equal(0f, orbit.rotateY, 3);
    }

    [Theory]
    [InlineData(50f, 40f)]
    [InlineData(50f, -40f)]
    [InlineData(0f, 40f)]
    public void The_sway_stays_within_ten_degrees_of_the_authored_angle(float authored, float rate)
    {
        var (cam, orbit) = Camera(new Vector3(0, 2, -2), authored, authored, Vector3.Zero);
        cam.AddComponent<AccelerationBasedRotation>();
        host.Engine.Input.GyroRotationRate = new Vector3(rate, rate, rate);
        for (var i = 0; i < 40; i++)
        {
            host.Step();
            // Checked in each frame, so an overshoot that is later pulled back would fail too.
            Assert.InRange(orbit.rotateX, authored - 10.001f, authored + 10.001f);
            Assert.InRange(orbit.rotateY, authored - 10.001f, authored + 10.001f);
        }
        // A positive rate lowers the angle: authored 50 with rate 40 ends at 40, and with rate -40
        // at 60. Authored 0 with rate 40 must end at -10, not at 350.
        Assert.Equal(authored - MathF.Sign(rate) * 10f, orbit.rotateX, 2);

        host.Engine.Input.GyroRotationRate = Vector3.Zero;
        host.StepSeconds(1);
        Assert.Equal(authored - MathF.Sign(rate) * 10f, orbit.rotateX, 2); // no rate, no pull back
    }

    /// <summary>
    /// Angles are first brought within half a turn of zero, then limited. 190 becomes -170 and ends
    /// at -10, while -185 becomes 175 and ends at 10; clamping without the wrap would give the
    /// opposite ends.
    /// </summary>
    [Theory]
    [InlineData(190f, -10f, 10f, -10f)]
    [InlineData(-185f, -10f, 10f, 10f)]
    [InlineData(4f, -10f, 10f, 4f)]
    [InlineData(30f, -10f, 10f, 10f)]
    public void Clamp_angle_wraps_then_clamps(float value, float min, float max, float expected)
    {
        var sway = new GameObject("Sway").AddComponent<AccelerationBasedRotation>();
        Assert.Equal(expected, sway.ClampAngle(value, min, max), 3);
    }

    [Fact]
    public void The_light_dims_at_game_over_and_comes_back_with_a_new_match()
    {
        var game = NewGame(c => c.numberOfPlayers = 1);
        var sun = new GameObject("Directional Light");
        var light = sun.AddComponent<Light>();
        light.Intensity = 1f;
        sun.AddComponent<Animator>().Controller = TableStage.TableLightController(1f, 0.3f);
        sun.AddComponent<DimLightOnGameOver>();
        host.Step();
        game.DoBeginNewGame();
        host.StepSeconds(1);
        // Full brightness after a normal start shows that the later drop comes from the game over
        // and not from the setup.
        Assert.Equal(1f, light.Intensity, 2);

        game.gameState = KolvoGameState.DiceAreRolling;
        game.gameState = KolvoGameState.PlayerSelection;
        game.gameState = KolvoGameState.GameOver;
        host.StepSeconds(1.5f);
        Assert.Equal(0.3f, light.Intensity, 2);

        game.DoBeginNewGame();
        host.StepSeconds(1.5f);
        Assert.Equal(1f, light.Intensity, 2);
    }

    [Fact]
    public void The_table_shows_the_shadow_of_every_die_under_the_names_the_die_publishes()
    {
        var table = TableStage.BuildTable();
        var casters = table.GetComponent<MeshRenderer>()!.SharedMaterial!.ProjectedShadows;
        Assert.NotNull(casters);
        // Ids start at 0, so the highest id is one less than the number of casters.
        Assert.Equal(CubePos.MaxCubeId + 1, casters!.Count);
        Assert.Equal(DiceResources.DieSize / 2, casters.HalfSize);
        var die = new GameObject("Die");
        die.AddComponent<CubePos>().CubeId = CubePos.MaxCubeId;
        die.Transform.Position = new Vector3(0.3f, 0.1f, -0.2f);
        host.Step();
        // The material stores only the name's stem. Appending the id must give the name the die
        // wrote to, and the highest id tests the last slot.
        Assert.Equal(die.Transform.WorldToLocalMatrix, Shader.GetGlobalMatrix(casters.TransformGlobal + CubePos.MaxCubeId));
        Assert.NotEqual(Vector4.Zero, Shader.GetGlobalVector(casters.LightGlobal + CubePos.MaxCubeId));
    }

    [Fact]
    public void Each_die_publishes_its_pose_and_the_light_in_its_own_space()
    {
        var sun = new GameObject("Directional Light");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = Maths.Euler(90, 0, 0); // shining straight down
        var die = new GameObject("Die");
        die.AddComponent<CubePos>().CubeId = 3;
        die.Transform.Position = new Vector3(0.5f, 0.1f, 0.2f);
        // The quarter turn puts world up along the die's X axis, so a light direction published in
        // world space would fail below.
        die.Transform.Rotation = Maths.Euler(0, 0, 90);
        host.Step();

        Assert.Equal(die.Transform.WorldToLocalMatrix, Shader.GetGlobalMatrix("_CubeTransform3"));
        var towardsLight = Shader.GetGlobalVector("_LightDir3");
        // The light comes from straight above: the published direction, turned back into the world, is up.
        var inWorld = Vector3.Transform(new Vector3(towardsLight.X, towardsLight.Y, towardsLight.Z), die.Transform.Rotation);
        Assert.True(Vector3.Distance(inWorld, Vector3.UnitY) < 1e-4f, inWorld.ToString());
        // A w of 0 marks the vector as a direction, which translation does not affect.
        Assert.Equal(0f, towardsLight.W);

        using var cap = Log.StartCapture();
        new GameObject("Die 7").AddComponent<CubePos>().CubeId = 7;
        host.Step();
        // An id out of range is reported in the log when the frame runs, and no exception stops
        // the step.
        Assert.True(cap.Contains(LogLevel.Error, "Out of index"));
    }
}
