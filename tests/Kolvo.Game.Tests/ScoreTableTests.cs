using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;
using static KolvoPadRows;

namespace Kolvo.Game.Tests;

/// <summary>A four-seat sheet over a real match, on a 1280x720 canvas; frames of 1/64 s.</summary>
public abstract class SheetTest : KitTest
{
    protected KolvoGame game = null!;
    protected KolvoScoreTable table = null!;
    protected AudioManager audio = null!;
    protected GUIParticles particles = null!;

    protected void Build(bool fiveDice, KolvoGameRules rules = KolvoGameRules.EU)
    {
        ProgressManager.playerData.Settings.isSoundEnabled = true;
        audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        audio.fail = Source("fail");
        audio.bonus = Source("bonus");
        audio.max = Source("max");
        audio.crowdCat3 = new[] { Source("crowd0"), Source("crowd1"), Source("crowd2") };
        particles = UiBuild.Rect("Particles", root).GameObject.AddComponent<GUIParticles>();

        var config = KolvoGameConfig.LazyInstantiate();
        config.isFiveDiceGame = fiveDice;
        config.rules = rules;
        config.networkGame = false;
        config.numberOfPlayers = 4;
        config.SaveConfig();
        game = new GameObject("KolvoGame").AddComponent<KolvoGame>();

        table = KolvoScoreTable.Create(root);
        ((RectTransform)table.Transform).Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 20), new Vector2(600, 680));
        table.kolvoGame = game;
        table.Initialize();
        host.Step();
        game.DoBeginNewGame();
        table.ResetTable();
    }

    private AudioSource Source(string name)
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.Clip = new AudioClip(name, 100, new float[100]);
        return s;
    }

    protected string[] Playing() =>
        new[] { audio.fail, audio.bonus, audio.max }.Concat(audio.crowdCat3).Where(s => s!.IsPlaying).Select(s => s!.Name).ToArray();

    protected void Throw(string faces, int? seat = null)
    {
        Assert.True(game.BeginRollDice(faces.Select(c => (DiceValue)(c - '0')).ToArray(), seat ?? game.currentPlayerTurn));
        game.DiceFinishRolling(true);
    }

    protected ScoreCell Cell(int seat, KolvoPadRows row) => table.scoreColumns[seat].GetScoreRow(row)!;

    /// <summary>Commits a score into a row of a seat as if the dice had shown it.</summary>
    protected int Commit(int seat, KolvoPadRows row, int score)
    {
        Cell(seat, row).SetVirtualScore(score, false);
        return table.SetScore(seat, row, true);
    }

    protected string Shown(int seat, KolvoPadRows row)
    {
        host.Step(64); // let text changes finish
        return Cell(seat, row).Shown;
    }
}

public class ScoreTableTests : SheetTest
{
    [Fact]
    public void Previews_show_the_scores_of_open_rows_in_the_preview_look()
    {
        Build(fiveDice: true);
        Throw("11123");
        table.ComputeVirtualScores(0, true, false);
        host.Step(64);

        Assert.Equal("3", Cell(0, PAD_ONES).Shown);
        Assert.True(Cell(0, PAD_ONES).Gray);
        Assert.Equal("", Cell(0, PAD_SIXS).Shown);
        Assert.Equal("8", Cell(0, PAD_CHANCE).Shown);
        Assert.Equal(table.virtualColor, Cell(0, PAD_ONES).GetComponent<Text>()!.Color);
    }
}
