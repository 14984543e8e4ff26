using System.Collections;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// The score-sheet gallery: a six-dice and a five-dice sheet for four seats, side by side in a wide window and one
/// above the other in a tall one. A few scripted rounds have committed scores (sum, bonus trend and total, the frame
/// on the cell filled last); the current seat's throw shows its previews, its column highlight and, beside the
/// six-dice sheet, the big score labels of the local seat.
/// </summary>
public static class SheetGallery
{
    private static readonly Color Table = new(0.13f, 0.32f, 0.22f);

    public static void Build(Scene scene)
    {
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
        var back = UiBuild.Image("Table", canvas.RectTransform, Table);
        back.RectTransform.Stretch();
        back.RaycastTarget = false;
        canvas.GameObject.AddComponent<SheetGalleryDriver>();
    }
}

/// <summary>Lays the two sheets out once the canvas has its scale, then plays the scripted turns into them.</summary>
public sealed class SheetGalleryDriver : Behaviour
{
    // Seat by seat: the faces thrown and the row committed; round after round.
    private static readonly (string Faces, KolvoPadRows Row)[] SixDiceTurns =
    {
        ("111234", KolvoPadRows.PAD_ONES), ("666612", KolvoPadRows.PAD_SIXS), ("123456", KolvoPadRows.PAD_ROYAL), ("555512", KolvoPadRows.PAD_FOUR_OF_A_KIND),
        ("333312", KolvoPadRows.PAD_THREES), ("223344", KolvoPadRows.PAD_THREE_PAIRS), ("444412", KolvoPadRows.PAD_FOURS), ("666666", KolvoPadRows.PAD_KOLVO),
        ("552211", KolvoPadRows.PAD_TWO_PAIRS), ("111222", KolvoPadRows.PAD_TWO_TIMES_THREE), ("123456", KolvoPadRows.PAD_CHANCE), ("555512", KolvoPadRows.PAD_FIVES),
    };

    private static readonly (string Faces, KolvoPadRows Row)[] FiveDiceTurns =
    {
        ("11123", KolvoPadRows.PAD_ONES), ("66612", KolvoPadRows.PAD_SIXS), ("12345", KolvoPadRows.PAD_SMALL_STRAIGHT), ("55522", KolvoPadRows.PAD_HOUSE),
        ("33312", KolvoPadRows.PAD_THREES), ("23456", KolvoPadRows.PAD_HIGH_STRAIGHT), ("44412", KolvoPadRows.PAD_FOURS), ("66666", KolvoPadRows.PAD_KOLVO),
    };

    protected override void Start() => StartRoutine(Play());

    private IEnumerator Play()
    {
        Canvas.ForceUpdateCanvases();
        var root = (RectTransform)Transform;
        var size = root.RectSize;
        bool wide = size.X >= size.Y;
        const float margin = 16, labelRoom = 84;

        // Six dice: left half (wide) or top half (tall), leaving room on its right for the big labels.
        Rect six, five;
        if (wide)
        {
            float half = size.X / 2;
            six = new Rect(margin, margin, half - 2 * margin - labelRoom + margin, size.Y - 2 * margin);
            five = new Rect(half + margin / 2, margin, half - 1.5f * margin, size.Y - 2 * margin);
        }
        else
        {
            float half = size.Y / 2;
            six = new Rect(margin, half + margin / 2, size.X - 2 * margin - labelRoom, half - 1.5f * margin);
            five = new Rect(margin, margin, size.X - 2 * margin, half - 1.5f * margin);
        }

        // The match set-up is one shared object, so each sheet is played to its end before the next is made.
        var sixTable = Sheet(root, "ScoreTable 6", six, fiveDice: false, SixDiceTurns);
        var panel = BigLabels(root, sixTable, six);
        // New cells clear their previews when they start, so the current throw comes a frame later.
        yield return null;
        Preview(sixTable, "345566", lastThrow: false);
        yield return null;
        panel.ShowLabels(sixTable.kolvoGame!.currentPlayerTurn);

        var fiveTable = Sheet(root, "ScoreTable 5", five, fiveDice: true, FiveDiceTurns);
        yield return null;
        Preview(fiveTable, "12346", lastThrow: true);
    }

    private static void Preview(KolvoScoreTable table, string faces, bool lastThrow)
    {
        var game = table.kolvoGame!;
        int current = game.currentPlayerTurn;
        for (int i = 0; i < (lastThrow ? 3 : 1); i++) Throw(game, faces, current);
        table.ComputeVirtualScores(current, true, lastThrow);
        table.OnPlayerSelection(game, current, true);
    }

    private static KolvoScoreTable Sheet(RectTransform root, string name, Rect place, bool fiveDice, (string Faces, KolvoPadRows Row)[] turns)
    {
        // The match reads the stored set-up when made; the gallery's own set-up goes over it, unsaved.
        var game = new GameObject("KolvoGame " + name).AddComponent<KolvoGame>();
        var config = KolvoGameConfig.LazyInstantiate();
        config.isFiveDiceGame = fiveDice;
        config.rules = KolvoGameRules.EU;
        config.networkGame = false;
        config.numberOfPlayers = 4;

        var table = ScoreSheetBuilder.Create(root, name, game, scorePercent: 0.1f);
        var rt = (RectTransform)table.Transform;
        // Hung from its top edge: fitted to whole rows, a sheet gives up the spare height at its foot.
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(place.X, place.Y + place.Height), new Vector2(place.Width, place.Height));
        table.Initialize();
        table.Subscribe();
        game.DoBeginNewGame();
        table.ResetTable();

        foreach (var (faces, row) in turns)
        {
            int seat = game.currentPlayerTurn;
            Throw(game, faces, seat);
            table.ComputeVirtualScores(seat, true, false);
            table.SetScore(seat, row, true);
            game.DoPlayerAction(row, true);
        }
        return table;
    }

    private static void Throw(KolvoGame game, string faces, int seat)
    {
        game.BeginRollDice(faces.Select(c => (DiceValue)(c - '0')).ToArray(), seat);
        game.DiceFinishRolling(true);
    }

    // The local seat's big labels: a number on the sheet's cell and a tag with the big number right of the sheet.
    private static PanelBigLabels BigLabels(RectTransform root, KolvoScoreTable table, Rect sheet)
    {
        var panelRect = UiBuild.Rect("PanelBigLabels", root);
        panelRect.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var span = table.background!.GetCellStartEnd(1);
        float toRight = sheet.Width - span.Y + 4;
        var styles = new List<BigLabelSprites>
        {
            Style(BigLabelColor.white, new Color(0.85f, 0.85f, 0.85f), Color.Black, new Color(1, 1, 1, 0)),
            Style(BigLabelColor.red, new Color(0.86f, 0.2f, 0.18f), Color.White, new Color(1, 0.3f, 0.3f, 0.25f)),
            Style(BigLabelColor.blue, new Color(0.2f, 0.4f, 0.85f), Color.White, new Color(0.3f, 0.5f, 1, 0.25f)),
            Style(BigLabelColor.green, new Color(0.2f, 0.65f, 0.3f), Color.White, new Color(0.3f, 0.8f, 0.4f, 0.25f)),
            Style(BigLabelColor.yellow, new Color(0.95f, 0.8f, 0.1f), Color.Black, new Color(1, 0.9f, 0.2f, 0.3f)),
        };
        var labels = new List<BigLabelItem>();
        for (int i = 0; i < 18; i++)
        {
            var item = BigLabelBuild.CreateLabel(panelRect, toRight, 76, isLeft: false);
            labels.Add(item);
        }
        var panel = panelRect.GameObject.AddComponent<PanelBigLabels>();
        panel.scoreTable = table;
        panel.kolvoGame = table.kolvoGame;
        panel.sprites = styles;
        panel.labels = labels;
        foreach (var l in labels) l.Panel = panel;
        panel.AssignRows();
        return panel;
    }

    private static BigLabelSprites Style(BigLabelColor colour, Color tag, Color text, Color back) => new()
    {
        color = colour,
        spriteLeft = BigLabelBuild.TagSprite(tag, pointsRight: true),
        spriteRight = BigLabelBuild.TagSprite(tag, pointsRight: false),
        textColor = text,
        backColor = back,
    };
}
