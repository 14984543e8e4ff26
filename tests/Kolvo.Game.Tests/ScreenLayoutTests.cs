using Kolvo.Engine;

namespace Kolvo.Game.Tests;

/// <summary>
/// Computer-only matches through the real game scene at both window shapes: every die at rest lies wholly on the
/// visible table (outline included), clear of the sheet and the player strip, and the game-over panel stays clear
/// of the strip, through its pop-in too.
/// </summary>
public sealed class ScreenLayoutTests
{
    public static readonly TheoryData<int, int, int, int> Matches = new()
    {
        { 1280, 720, 4, 1 }, { 1280, 720, 4, 2 }, { 1280, 720, 2, 3 }, { 1280, 720, 3, 4 },
        { 720, 1280, 4, 1 }, { 720, 1280, 4, 2 }, { 720, 1280, 2, 3 }, { 720, 1280, 3, 4 },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void Dice_at_rest_and_the_game_over_panel_keep_clear_of_the_strip_and_the_sheet(int width, int height, int seats, int seed)
    {
        var ai = Enumerable.Repeat(KolvoPlayerType.AI, seats).ToArray();
        using var host = MatchSceneTests.StartMatch(ai, fiveDice: seed % 2 == 1, KolvoGameRules.EU, width, height, keepsShape: true);
        GameRandom.InitState(seed);
        var p = GameScene.Current!;
        Assert.Equal(height > width, p.Portrait);
        var rests = 0;
        void Check()
        {
            var s = ScreenLayoutReport.Take()!;
            if (s.DiceAtRest) rests++;
            var faults = ScreenLayoutReport.Faults(s);
            Assert.True(faults.Count == 0, $"round {p.Game.round}: " + string.Join("; ", faults));
        }

        var over = host.StepUntil(() =>
        {
            Check();
            return p.GameOver.GameObject.ActiveSelf;
        }, 40_000);
        Assert.True(over, "the match did not end");
        Assert.True(rests > 20, $"only {rests} frames with the dice at rest");

        host.FrameTime = 0.02f; // through the pop-in frame by frame
        for (var i = 0; i < 50; i++)
        {
            host.Step();
            Check();
        }
        Assert.NotNull(ScreenLayoutReport.Take()!.Panel);
    }
}
