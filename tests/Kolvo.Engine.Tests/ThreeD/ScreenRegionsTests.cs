using System.Numerics;
using Kolvo.Engine;

namespace Kolvo.Engine.Tests.ThreeD;

public sealed class ScreenRegionsTests : IDisposable
{
    private readonly Host host = TestHosts.New();
    private readonly Matrix4x4 worldToClip;

    public ScreenRegionsTests()
    {
        // at the origin looking along +z, 90 degrees, 1280 × 720: a point (x, y, z) lands on 640 + 360·x/z, 360 + 360·y/z
        var go = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 90;
        go.Transform.LookAt(Vector3.UnitZ);
        worldToClip = cam.WorldToClipMatrix;
    }

    public void Dispose() => host.Dispose();

    private (List<PixelRect> Regions, List<int> RegionOf) Find(params Bounds[] bounds)
    {
        var regions = new List<PixelRect>();
        var of = new List<int>();
        ScreenRegions.Find(bounds, worldToClip, 1280, 720, regions, of);
        return (regions, of);
    }

    private static Bounds Box(float x, float y, float z) => new(new Vector3(x, y, z), Vector3.One);

    [Fact]
    public void A_box_covers_its_projected_corners_with_two_pixels_of_room()
    {
        // its near face (z = 4.5) is the widest: ±0.5 / 4.5 · 360 = ±40 pixels round the centre
        var (regions, of) = Find(Box(0, 0, 5));
        Assert.Equal([0], of);
        var r = Assert.Single(regions);
        Assert.True(r is { X: 598, Y: 318, XMax: >= 682 and <= 683, YMax: >= 402 and <= 403 }, r.ToString());
    }

    [Fact]
    public void Overlapping_boxes_share_one_region_and_apart_ones_keep_their_own()
    {
        // the first two overlap; the third overlaps neither until the first two are merged, the fourth stays apart
        var (regions, of) = Find(Box(-0.4f, 0, 5), Box(0.4f, 0.5f, 5), Box(1.2f, -0.9f, 5), Box(-3, 2, 5));
        Assert.Equal(2, regions.Count);
        Assert.Equal(of[0], of[1]);
        Assert.Equal(of[0], of[2]);
        Assert.NotEqual(of[0], of[3]);
        for (var a = 0; a < regions.Count; a++)
            for (var b = a + 1; b < regions.Count; b++)
                Assert.False(regions[a].Overlaps(regions[b]));
        var merged = regions[of[0]];
        Assert.True(merged.X <= 640 - 360 * 0.9f / 4.5f && merged.XMax >= 640 + 360 * 1.7f / 4.5f
            && merged.Y <= 360 - 360 * 1.4f / 4.5f && merged.YMax >= 360 + 360 * 1f / 4.5f, merged.ToString());
    }

    [Theory]
    [InlineData(20, 0, 5, -1)] // far off to the right: no region
    [InlineData(0, 0, -5, -1)] // behind the eye
    [InlineData(0, 0, 0.2f, 0)] // reaching behind the eye: the whole picture
    public void Boxes_off_the_picture_have_no_region_and_one_round_the_eye_takes_all(float x, float y, float z, int expected)
    {
        var (regions, of) = Find(Box(x, y, z));
        Assert.Equal([expected], of);
        if (expected == 0) Assert.Equal([new PixelRect(0, 0, 1280, 720)], regions);
        else Assert.Empty(regions);
    }
}
