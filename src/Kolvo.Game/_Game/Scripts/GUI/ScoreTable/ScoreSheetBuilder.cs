using System.Collections.ObjectModel;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>The score sheet's colours: the seats' colours, which the player strip and the game-over panel share, the ink, the paper and the grid lines.</summary>
public static class SheetColors
{
    /// <summary>Red, blue, green and yellow: the colour of seat 1 to 4.</summary>
    public static readonly ReadOnlyCollection<Color> Seats = Array.AsReadOnly(new Color[]
    {
        new(1, 0, 0, 1), new(0, 0, 1, 1), new(0, 1, 0, 1), new(1, 235f / 255f, 4f / 255f, 1),
    });

    public static readonly Color Ink = new(0.13f, 0.13f, 0.15f);
    public static readonly Color Paper = new(0.97f, 0.95f, 0.89f);
    public static readonly Color PaperEdge = new(0.45f, 0.4f, 0.32f);
    public static readonly Color PaperRim = new(0.85f, 0.81f, 0.72f);
    public static readonly Color LineVertical = new(0.62f, 0.58f, 0.5f);
    public static readonly Color Line = new(0.78f, 0.74f, 0.66f);
    public static readonly Color LineX2 = new(0.55f, 0.5f, 0.42f);
    public static readonly Color LineX3 = new(0.4f, 0.36f, 0.3f);
}

/// <summary>
/// Builds the score sheet as the game screen shows it, for the game scene, the sheet gallery and the tests: a
/// rectangle (placed by the caller) with the background image, the background painter over the sheet paper and the
/// sheet itself. Call <see cref="KolvoScoreTable.Initialize"/> once it is laid out.
/// </summary>
public static class ScoreSheetBuilder
{
    /// <summary>Width of one player column as a fraction of the sheet's width, on a wide screen.</summary>
    public const float WideScorePercent = 0.13f;

    public static KolvoScoreTable Create(Transform parent, string name = "ScoreTable", KolvoGame? game = null,
        float scorePercent = WideScorePercent, int fontSize = 22)
    {
        var image = UiBuild.Image(name, parent, Color.White);
        var background = image.GameObject.AddComponent<ScoreTableBackground>();
        background.image = image;
        background.source = Paper();
        // Six-pixel borders all round: the far edges are column and row 10 of the sixteen.
        background.patchX = new Vector2(6, 10);
        background.patchY = new Vector2(6, 10);
        background.scorePercent = scorePercent;
        background.borderColorVertical = SheetColors.LineVertical;
        background.borderColorHorizontal = SheetColors.Line;
        background.borderColorHorizontalX2 = SheetColors.LineX2;
        background.borderColorHorizontalX3 = SheetColors.LineX3;
        background.fitToRows = true;
        var sheet = image.GameObject.AddComponent<KolvoScoreTable>();
        sheet.kolvoGame = game;
        sheet.background = background;
        sheet.fontSize = fontSize;
        sheet.normalColor = SheetColors.Ink;
        return sheet;
    }

    /// <summary>Cream paper with a darker rim, for the sheet's nine-patch; point-filtered, so the rim stays sharp when stretched.</summary>
    public static Texture2D Paper()
    {
        const int size = 16;
        var tex = new Texture2D(size, size) { Name = "SheetPaper", FilterMode = FilterMode.Point };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var edge = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
                tex.SetPixel(x, y, edge == 0 ? SheetColors.PaperEdge : edge == 1 ? SheetColors.PaperRim : SheetColors.Paper);
            }
        tex.Apply();
        return tex;
    }
}
