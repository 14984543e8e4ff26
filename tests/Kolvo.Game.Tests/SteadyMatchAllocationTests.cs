using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using static KolvoGameState;

namespace Kolvo.Game.Tests;

// Alone, so the process-wide caches (the font atlas, the shared textures) are not grown by other tests meanwhile.
[CollectionDefinition(nameof(SteadyMatchAllocationTests), DisableParallelization = true)]
public sealed class SteadyMatchAllocationCollection;

/// <summary>
/// A hot-seat match waiting on a person with the dice at rest: its frames, and the interface's draw lists built as
/// the window does, feed the garbage collector nothing, whether the pointer stands still over the table, moves over
/// the dice and the sheet or rests on a die.
/// </summary>
[Collection(nameof(SteadyMatchAllocationTests))]
public sealed class SteadyMatchAllocationTests
{
    public enum Pointer { None, Still, Moving }

    [Theory]
    [InlineData(Pointer.None)]
    [InlineData(Pointer.Still)]
    [InlineData(Pointer.Moving)]
    public void A_match_waiting_on_a_person_allocates_nothing_a_frame(Pointer pointer)
    {
        using var host = MatchSceneTests.StartMatch(new[] { KolvoPlayerType.Local, KolvoPlayerType.Local }, fiveDice: false, KolvoGameRules.EU);
        var p = GameScene.Current!;
        var game = p.Game;
        bool Waiting() => game.gameState == PlayerSelection && !KolvoGUIController.AnyRollingDice(p.Controller.dice);
        Assert.True(host.StepUntil(Waiting, 2000), "the first throw did not come to rest");
        host.Step(100); // the buttons' fades and the dice's settling end

        var die = p.Camera.WorldToScreenPoint(p.Controller.dice[0].Transform.Position);
        var sheet = MatchSceneTests.Centre(p.Sheet.buttons!.Values.First());
        var ui = UiSystem.For(host.Engine);
        var roots = new List<Canvas>();
        var list = new UiDrawList();
        var frame = 0;
        void Frame()
        {
            // over the die, then the sheet, then between them, a pixel further each frame
            var at = pointer == Pointer.Still ? new Vector2(die.X, die.Y) : Vector2.Lerp(new Vector2(die.X, die.Y), sheet, frame % 40 / 39f);
            if (pointer == Pointer.Moving || (pointer == Pointer.Still && frame == 0)) host.PointerMove(at.X, at.Y);
            frame++;
            host.Step();
            ui.RootCanvases(roots);
            foreach (var c in roots) ui.BuildDrawList(c, list);
        }
        for (var i = 0; i < 80; i++) Frame(); // the first hover of each object and its answer
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) Frame();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(Waiting(), "the match moved on while measured");
        Assert.Equal(0, bytes);
    }
}
