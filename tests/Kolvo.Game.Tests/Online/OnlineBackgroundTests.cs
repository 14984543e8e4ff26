using Kolvo.Engine;

namespace Kolvo.Game.Tests.Online;

/// <summary>
/// A game in an online room minimised and restored, on the real server: the start-up object finds the room
/// service of the game scene's online component, so the others see the player asleep and a master hands its role
/// on before its frames stop; back within the keep-alive it wakes on the same connection.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class OnlineBackgroundTests(OnlineServer server) : IDisposable
{
    private readonly OnlineTable table = new(server);
    private readonly Log.Capture log = Log.StartCapture();

    public void Dispose()
    {
        table.Dispose();
        log.Dispose();
    }

    private static bool StartedUp(OnlineClient c)
    {
        c.Now();
        return GameManager.isInit;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_sent_to_the_background_sleeps_on_every_client_and_a_master_hands_its_role_on(bool master)
    {
        var room = "bg" + Guid.NewGuid().ToString("N")[..6];
        var first = table.Seated("Ann", privateRoom: room);
        var second = table.Seated("Bo", privateRoom: room);
        table.Until(() => first.Online.core.Players.Count == 2 && second.Online.core.Players.Count == 2, "both see both");
        // A return before the start-up has finished does nothing.
        table.Until(() => StartedUp(first) && StartedUp(second), "both start-ups finish");
        Assert.True(first.Room.IsMasterClient);
        var (away, other) = master ? (first, second) : (second, first);
        var user = away.UserId;

        away.Now().Host.SetPaused(true);
        away.Away = true;
        table.Until(() => other.Online.IsSleep(user), "the other sees the sleeper asleep");
        table.Until(() => other.Room.IsMasterClient, "the one still here is the master");
        table.Seconds(1f);
        Assert.True(away.Room.IsConnected);

        away.Away = false;
        away.Now().Host.SetPaused(false);
        table.Until(() => !other.Online.IsSleep(user), "the other sees it awake");
        Assert.Equal(user, away.UserId);
        Assert.True(log.Contains("Return to game..."));
        Assert.False(log.Contains("Force timeout and go to main menu..."));
    }
}
