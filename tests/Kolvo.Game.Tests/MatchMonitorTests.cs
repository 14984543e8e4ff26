/*
 * Checks the text that TestDebug writes into a label from the match state and the seats. Stage
 * builds the game, a controller with a fake room, the seats and the label, then steps one frame so
 * that the text is there to read. The theory compares that first text with whole expected strings,
 * while the last test changes the game and the room afterwards and steps again to check the
 * refresh.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;
using static KolvoPlayerState;

namespace Kolvo.Game.Tests;

/// <summary>The tester's on-screen monitor of the match state and the first two seats.</summary>
public sealed class MatchMonitorTests : MatchTest
{
    /// <summary>
    /// The position in this array is the seat index; Stage uses the first entries, up to the number
    /// of seats asked for.
    /// </summary>
    private static readonly (string Name, string Id, KolvoPlayerState State)[] Seats =
    {
        ("Ann", "id-ann", NewTurn), ("Bob", "id-bob", ReadyForPlayerSelectionAllowThrow), ("Cid", "id-cid", PlayerAction),
    };

    /// <summary>
    /// A seat whose id is in the asleep list shows (-), otherwise (+). With two seats and "id-bob",
    /// Ann gets (+) and Bob (-).
    /// </summary>
    public static TheoryData<int, string, string> Cases => new()
    {
        { 0, "", "GAME STATE: PlayerSelection" },
        { 0, "id-ann", "GAME STATE: PlayerSelection" },
        { 1, "", "GAME STATE: PlayerSelection\n - (+)Ann: NewTurn" },
        { 1, "id-ann", "GAME STATE: PlayerSelection\n - (-)Ann: NewTurn" },
        { 2, "", "GAME STATE: PlayerSelection\n - (+)Ann: NewTurn\n - (+)Bob: ReadyForPlayerSelectionAllowThrow" },
        { 2, "id-bob", "GAME STATE: PlayerSelection\n - (+)Ann: NewTurn\n - (-)Bob: ReadyForPlayerSelectionAllowThrow" },
        { 2, "id-ann,id-bob", "GAME STATE: PlayerSelection\n - (-)Ann: NewTurn\n - (-)Bob: ReadyForPlayerSelectionAllowThrow" },
        // a third seat is never shown, asleep or not
        { 3, "id-cid", "GAME STATE: PlayerSelection\n - (+)Ann: NewTurn\n - (+)Bob: ReadyForPlayerSelectionAllowThrow" },
    };

    private (KolvoGame Game, FakeMultiplayer Online, Text Text) Stage(int seats, string asleep)
    {
        var game = NewGame();
        var online = new FakeMultiplayer();
        // Dropping empty entries makes "" mean that nobody sleeps; a plain split would add one
        // empty id.
        foreach (var id in asleep.Split(',', StringSplitOptions.RemoveEmptyEntries)) online.asleep.Add(id);
        new GameObject("Driver").AddComponent<FakeController>(c => { c.game = game; c.multiplayer = online; });
        // made last seat first: the monitor shows seats in seat order, not in the order they were found
        for (var i = seats - 1; i >= 0; i--)
        {
            var seat = new GameObject("Seat" + i).AddComponent<KolvoPlayer>();
            seat.data = new KolvoPlayerData { index = i, name = Seats[i].Name, photonID = Seats[i].Id };
            seat.playerState = Seats[i].State;
        }
        game.gameState = KolvoGameState.PlayerSelection;
        var canvas = UiBuild.Canvas("Canvas", new System.Numerics.Vector2(1280, 720), 0.5f);
        var text = UiBuild.Text("Monitor", canvas.Transform, "");
        text.GameObject.AddComponent<TestDebug>(t => t.text = text);
        host.Step();
        return (game, online, text);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shows_the_match_state_and_the_first_two_seats_with_their_sleep_markers(int seats, string asleep, string expected)
    {
        var (_, _, text) = Stage(seats, asleep);
        Assert.Equal(expected, text.Value);
    }

    [Fact]
    public void Follows_the_match_and_the_room_frame_by_frame()
    {
        var (game, online, text) = Stage(1, "");
        game.gameState = KolvoGameState.GameOver;
        // State and sleeper both change after the first text was written, so one frame has to pick
        // up both.
        online.asleep.Add("id-ann");
        host.Step();
        Assert.Equal("GAME STATE: GameOver\n - (-)Ann: NewTurn", text.Value);
    }
}
