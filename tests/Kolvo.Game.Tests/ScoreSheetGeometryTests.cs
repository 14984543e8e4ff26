using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

public class ScoreSheetGeometryTests : KitTest
{
    private static readonly Color Vertical = new(1, 0, 1);
    private static readonly Color X1 = new(0.2f, 0.2f, 0.2f);
    private static readonly Color X2 = new(0, 0.6f, 0.6f);
    private static readonly Color X3 = new(0.6f, 0.6f, 0);

    /// <summary>A sheet background of the given pixel size (canvas scale 1 unless given), painted over plain white.</summary>
    private ScoreTableBackground Paint(int width, int height, int rows = 18, int[]? thickness = null, float uiScale = 1, float canvasScale = 1)
    {
        root.LocalScale = new Vector3(canvasScale, canvasScale, 1);
        var rt = UiBuild.Rect("Sheet", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, height) / canvasScale, Vector2.Zero);
        rt.GameObject.AddComponent<Image>();
        var bg = rt.GameObject.AddComponent<ScoreTableBackground>();
        var source = new Texture2D(4, 4);
        source.Fill(Color32.From(Color.White));
        bg.source = source;
        bg.patchX = new Vector2(1, 3);
        bg.patchY = new Vector2(1, 3);
        bg.rows = rows;
        bg.thickness = thickness ?? KolvoScoreTable.Thickness5Dice;
        bg.uiScale = uiScale;
        bg.borderColorVertical = Vertical;
        bg.borderColorHorizontal = X1;
        bg.borderColorHorizontalX2 = X2;
        bg.borderColorHorizontalX3 = X3;
        bg.UpdateSprite();
        return bg;
    }

    [Fact]
    public void Thousand_pixels_give_a_label_column_and_four_player_columns_of_a_tenth()
    {
        var bg = Paint(1000, 400);

        var spans = Enumerable.Range(0, 5).Select(i => bg.GetCellStartEnd(i)).ToArray();
        Assert.Equal(new[] { new Vector2(0, 596), new(597, 697), new(698, 798), new(799, 899), new(900, 1000) }, spans);
        Assert.Equal(new[] { 0, 0, 1000, 1000 },
            new[] { bg.GetVerticalLine(0, true), bg.GetVerticalLine(0, false), bg.GetVerticalLine(5, true), bg.GetVerticalLine(5, false) });
    }

    [Theory]
    // a tenth ending in .5 goes to the even neighbour, as the single-precision product gives it
    [InlineData(1005, 1, 100, 1)]
    [InlineData(1015, 1, 102, 1)]
    [InlineData(1000, 2, 100, 2)]
    [InlineData(997, 1, 100, 1)]
    public void Player_columns_are_a_rounded_tenth_wide_with_lines_of_the_rounded_scale(int width, float uiScale, int column, int line)
    {
        var bg = Paint(width, 400, uiScale: uiScale);

        for (int i = 1; i <= 4; i++)
        {
            Assert.Equal(line, bg.GetVerticalLine(i, false) - bg.GetVerticalLine(i, true));
            var span = bg.GetCellStartEnd(i);
            Assert.Equal(column, span.Y - span.X);
        }
        Assert.Equal(width, bg.GetCellStartEnd(4).Y);
    }

    [Theory]
    // 400 px, 18 rows: pitch (400 - 1 - 16) / 18 = 21, offset (400 - 378) / 2 = 11; thickness 1 -> 2 px, 2 -> 3, 3 -> 4
    [InlineData(400, 18, 1f, 0, 12, 10)]
    [InlineData(400, 18, 1f, 1, 33, 30)]   // the line below the total row is thickness 2
    [InlineData(400, 18, 1f, 12, 265, 261)] // the line above the sum row, thickness 3
    [InlineData(400, 18, 1f, 18, 390, 388)]
    // 800 px, 21 rows, scale 2: pitch (800 - 2 - 32) / 21 = 36, offset 22; thickness 1 -> 3 px, 3 -> 7
    [InlineData(800, 21, 2f, 0, 23, 20)]
    [InlineData(800, 21, 2f, 15, 565, 558)]
    public void Horizontal_lines_follow_the_row_pitch_and_their_thickness(int height, int rows, float uiScale, int index, int top, int bottom)
    {
        var bg = Paint(1000, height, rows, rows == 18 ? KolvoScoreTable.Thickness5Dice : KolvoScoreTable.Thickness6Dice, uiScale);

        Assert.Equal(top, bg.GetHorizontalLine(index, true));
        Assert.Equal(bottom, bg.GetHorizontalLine(index, false));
    }

    [Fact]
    public void Lines_are_painted_in_their_thickness_colours_with_player_headers_above_the_grid()
    {
        var bg = Paint(1000, 400);
        var tex = bg.Texture!;

        Assert.Equal((1000, 400), (tex.Width, tex.Height));
        Assert.Equal(Color32.From(X3), tex.GetPixel32(10, 263)); // above the sum row
        Assert.Equal(Color32.From(X2), tex.GetPixel32(10, 241)); // above the bonus row: T(11) = 242, 3 px
        Assert.Equal(Color32.From(X2), tex.GetPixel32(10, 31));  // above the total row
        Assert.Equal(Color32.From(X1), tex.GetPixel32(500, 11)); // the lowest line, across the label column too
        Assert.Equal(Color32.From(Color.White), tex.GetPixel32(10, 20)); // inside the total row
        Assert.Equal(Color32.From(Vertical), tex.GetPixel32(596, 20));
        Assert.Equal(Color32.From(Color.White), tex.GetPixel32(597, 20));
        // headers from the top of the highest line up, one per player, labels untouched
        Assert.Equal(Color32.From(bg.playerColors[0]), tex.GetPixel32(600, 395));
        Assert.Equal(Color32.From(bg.playerColors[3]), tex.GetPixel32(999, 390));
        Assert.Equal(Color32.From(Color.White), tex.GetPixel32(600, 385));
        Assert.Equal(Color32.From(Color.White), tex.GetPixel32(10, 395));
        Assert.Equal(FilterMode.Point, tex.FilterMode);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Row_rectangles_lie_between_the_lines_in_canvas_units(float canvasScale)
    {
        var bg = Paint(1000, 400, canvasScale: canvasScale);

        Assert.Equal(19, bg.CellRectCount);
        Assert.Equal(new Rect(0, 12 / canvasScale, 1000 / canvasScale, 18 / canvasScale), bg.GetCellRect(0));
        // the sum row (display 6, from the bottom 11) runs from the top of line 11 to the bottom of line 12
        Assert.Equal(new Rect(0, 243 / canvasScale, 1000 / canvasScale, 18 / canvasScale), bg.GetCellRect(11));
        Assert.Equal(new Vector2(597, 697) / canvasScale, bg.GetCellStartEnd(1));
    }

    [Fact]
    public void A_sheet_fitted_to_whole_rows_fits_again_from_its_given_height_after_a_resize()
    {
        var config = KolvoGameConfig.LazyInstantiate();
        config.isFiveDiceGame = false;
        var game = new GameObject("KolvoGame").AddComponent<KolvoGame>();
        var sheet = ScoreSheetBuilder.Create(root, game: game);
        var rt = (RectTransform)sheet.Transform;
        rt.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(470, -24));
        // Whole rows of 21 over the margins of 17 px: 696 px leave 7 spare; then 650 px leave 3, fewer than before.
        int Fitted(int given) => given - (given - 17) % 21;

        sheet.Initialize();
        Assert.Equal(Fitted(696), rt.RectSize.Y);

        root.SizeDelta -= new Vector2(0, 46);
        sheet.Initialize();
        Assert.Equal(Fitted(650), rt.RectSize.Y);
        Assert.Equal(Fitted(650), sheet.background!.Height);
    }

    [Fact]
    public void Frame_texture_is_a_one_pixel_black_ring_made_once_per_size()
    {
        var go = UiBuild.Rect("HighlightSquare", root).GameObject;
        var frame = go.AddComponent<HighlightSquare>();
        var rt = (RectTransform)go.Transform;

        frame.SetSquare(new Vector2(597, 697), new Rect(0, 243, 1000, 18.4f), 100);
        var first = frame.Texture;
        frame.SetSquare(new Vector2(698, 798), new Rect(0, 264, 1000, 17.6f), 100);

        Assert.Equal(1, frame.Rebuilds);
        Assert.Same(first, frame.Texture);
        Assert.Equal(new Vector2(698, 264), rt.AnchoredPosition);
        Assert.Equal(new Vector2(100, 18), rt.SizeDelta);
        Assert.Equal(Vector2.Zero, rt.Pivot);
        var tex = frame.Texture!;
        Assert.Equal((100, 18), (tex.Width, tex.Height));
        Assert.Equal(new Color32(0, 0, 0, 255), tex.GetPixel32(0, 5));
        Assert.Equal(new Color32(0, 0, 0, 255), tex.GetPixel32(99, 17));
        Assert.Equal(0, tex.GetPixel32(1, 1).A);
        Assert.Equal("highlightSpriteName", go.GetComponent<Image>()!.Sprite!.Name);

        frame.SetSquare(new Vector2(0, 0), new Rect(0, 0, 10, 20), 50);
        Assert.Equal(2, frame.Rebuilds);
    }
}

/// <summary>The sheet as the game scene builds it, in wide and tall windows, with five and six dice.</summary>
public sealed class GameSheetTests
{
    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1280, 720, false)]
    [InlineData(720, 1280, true)]
    [InlineData(720, 1280, false)]
    [InlineData(1366, 768, true)]
    [InlineData(2560, 1440, false)] // lines and margins at twice the scale
    public void The_grid_fills_the_sheet_to_its_margin_and_the_frame_runs_unbroken_to_every_corner(int width, int height, bool fiveDice)
    {
        using var host = MatchSceneTests.StartMatch(new[] { KolvoPlayerType.AI, KolvoPlayerType.AI }, fiveDice, KolvoGameRules.EU, width, height);
        var sheet = GameScene.Current!.Sheet;
        Assert.True(sheet.IsBuilt);
        var bg = sheet.background!;
        var tex = bg.Texture!;
        int w = tex.Width, h = tex.Height;

        // Under the lowest row (the total) lies only the bottom margin, no strip of paper left over from whole rows.
        int margin = ScoreTableBackground.Round(bg.uiScale * bg.topBottomScale * bg.rowMargin) / 2;
        Assert.InRange(bg.GetHorizontalLine(0, false), 0, margin);
        // Fitted on whole pixels, so the paper is drawn pixel for pixel.
        var corners = ((RectTransform)sheet.Transform).GetWorldCorners();
        Assert.All(new[] { corners[0].X, corners[0].Y, corners[2].X, corners[2].Y }, v => Assert.Equal(MathF.Round(v), v, 3));

        // The paper's frame, two pixels deep, is the same all along each side as in the corner it starts from;
        // grid lines cross it and the seat colours tint it above the player columns.
        bool OnLine(int x, int y) =>
            Enumerable.Range(1, 4).Any(i => x >= bg.GetVerticalLine(i, true) && x < bg.GetVerticalLine(i, false))
            || Enumerable.Range(0, bg.rows + 1).Any(j => y >= bg.GetHorizontalLine(j, false) && y < bg.GetHorizontalLine(j, true));
        int headerBottom = bg.GetHorizontalLine(bg.rows, true), labelsEnd = bg.GetVerticalLine(1, true);
        var breaks = new List<string>();
        void Side(string name, IEnumerable<(int X, int Y)> pixels, (int X, int Y) corner)
        {
            var expected = tex.GetPixel32(corner.X, corner.Y);
            foreach (var (x, y) in pixels)
                if (!OnLine(x, y) && tex.GetPixel32(x, y) != expected)
                {
                    breaks.Add($"{name} at ({x}, {y}): {tex.GetPixel32(x, y)} instead of {expected}");
                    return;
                }
        }
        for (var d = 0; d < 2; d++)
        {
            Side("bottom", Enumerable.Range(3, w - 6).Select(x => (x, d)), (3, d));
            Side("top", Enumerable.Range(3, labelsEnd - 3).Select(x => (x, h - 1 - d)), (3, h - 1 - d));
            Side("left", Enumerable.Range(3, h - 6).Select(y => (d, y)), (d, 3));
            Side("right", Enumerable.Range(3, headerBottom - 3).Select(y => (w - 1 - d, y)), (w - 1 - d, 3));
        }
        Assert.Empty(breaks);
    }
}
