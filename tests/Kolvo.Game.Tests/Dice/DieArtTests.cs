using System.Numerics;
using Kolvo.Engine;

namespace Kolvo.Game.Tests;

/// <summary>The die's mesh, face layout and pip atlas.</summary>
public class DieArtTests
{
    [Fact]
    public void Each_face_rotation_turns_its_value_up_and_maps_that_face_into_its_atlas_cell()
    {
        // Euler angles that bring each value up, in value order.
        var faceUp = new[] { new Vector3(90, 0, 0), new(0, 0, 90), new(0, 0, 0), new(180, 0, 0), new(0, 0, -90), new(-90, 0, 0) };
        var die = DieArt.BuildMesh(0.2f, 0.03f, 2);
        var v = die.Vertices;
        var uv = die.UV;
        var n = die.Normals;
        for (var value = 1; value <= 6; value++)
        {
            var q = Maths.Euler(faceUp[value - 1]);
            Assert.Equal(value, DieArt.ValueUp(q));
            Assert.Equal(value, DieArt.ValueUp(Maths.Euler(0, 37, 0) * q)); // a yaw keeps the top face
            // The flat part of the face with that value is centred on the value's atlas cell.
            var normal = DieArt.FaceNormal(value);
            var flat = Enumerable.Range(0, v.Length).Where(i => Vector3.Dot(n[i], normal) > 0.9999f).ToList();
            Assert.NotEmpty(flat);
            var mean = flat.Aggregate(Vector2.Zero, (acc, i) => acc + uv[i]) / flat.Count;
            var (cx, cy) = DieArt.CellOf(value);
            Assert.Equal(0.5f, mean.X * 3 - cx, 3);
            Assert.Equal(0.5f, mean.Y * 2 - cy, 3);
        }
    }

    [Fact]
    public void The_pip_atlas_has_dark_pips_where_the_layout_puts_them()
    {
        var tex = DieArt.PaintAtlas(64);
        Assert.Equal(192, tex.Width);
        Assert.Equal(128, tex.Height);
        for (var value = 1; value <= 6; value++)
        {
            var (cx, cy) = DieArt.CellOf(value);
            foreach (var pip in DieArt.PipsOf(value))
            {
                var c = tex.GetPixel(cx * 64 + (int)(pip.X * 64), cy * 64 + (int)(pip.Y * 64));
                Assert.True(c.G < 0.3f, $"value {value}: no pip at {pip}");
            }
            var corner = tex.GetPixel(cx * 64 + 32, cy * 64 + 4);
            Assert.True(corner.G > 0.7f, $"value {value}: the face is not light near its rim");
        }
    }
}
