/*
 * Tests that a remote call sent right before a client goes away still reaches the others in the
 * room before they are told of the leaving. The fixture starts a server whose hub filter holds
 * back each remote call, which gives the close time to get ahead of it. One test leaves through
 * the room client's Disconnect, the other drops a raw connection right after sending. Both wait
 * for b's "gone" line and only then read b's call journal, so a call that was lost or came later
 * would be missing there.
 */
using Kolvo.Platform.Rooms;
using Kolvo.Protocol.Rooms;
using Kolvo.Server.Hosting;
using Kolvo.Server.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvo.Server.Tests.Rooms;

/// <summary>A server slow to handle remote calls, as a busy one is: a close right behind a call overtakes it there.</summary>
public sealed class SlowCallsServerFixture : ServerFixture
{
    public RoomRules Rules { get; } = new() { Templates = new(StringComparer.Ordinal) { RoomServerFixture.Seat } };

    protected override void Configure(KolvoServerOptions options) =>
        options.ConfigureServices += services =>
        {
            services.AddSingleton(Rules);
            services.Configure<HubOptions>(o => o.AddFilter(new SlowCalls()));
        };

    private sealed class SlowCalls : IHubFilter
    {
        public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
        {
            // Only remote calls wait here; joins, instantiations and the rest go straight on, so
            // the 50 ms opens a gap between a call and the close behind it without slowing the
            // set-up.
            if (context.HubMethodName == RoomHubMethods.Call) await Task.Delay(50);
            return await next(context);
        }
    }
}

public sealed class RoomClientCloseTests(SlowCallsServerFixture server) : IClassFixture<SlowCallsServerFixture>
{
    [Fact]
    public void What_a_client_sends_just_before_it_disconnects_reaches_the_room_before_it_leaves()
    {
        // Each round has its own table and room, so numbering starts afresh: a is actor 1 and its
        // seat is view 1001 every time.
        for (var round = 0; round < 3; round++)
        {
            using var table = new RoomTable(server.Url);
            var a = table.Creator("a", new() { ["rules"] = 0 }, roomName: "close-" + Guid.NewGuid().ToString("N"));
            var b = table.Joiner("b", a.Client.CurrentRoom!.Name);
            a.Client.Instantiate(RoomServerFixture.Seat, Vectors.Origin, Vectors.None);
            table.Until(() => b.Client.Views.ContainsKey(1001), "b sees a's seat");

            // The game's last word before it leaves: the start of a match, then a reload.
            a.Client.Views[1001].Rpc("Ping", CallTarget.All, round);
            // No frame is stepped between the call and this line, so Disconnect itself has to see
            // the waiting call out.
            a.Client.Disconnect();
            table.Until(() => b.Log.Has("gone 1"), "a leaves");
            // Journals are kept per client, so the run of the call on a's own side does not count
            // here.
            Assert.Equal([$"Ping {round} from 1 on 1001"], CallProbe.Journal(b.Client));
        }
    }

    /// <summary>The server's side of it: a connection that closes right behind its call, without asking for the flush.</summary>
    [Fact]
    public void A_call_that_a_connection_sent_just_before_it_closed_reaches_the_room_before_it_leaves()
    {
        using var table = new RoomTable(server.Url);
        var b = table.Creator("b", new() { ["rules"] = 0 }, roomName: "raw-close-" + Guid.NewGuid().ToString("N"));
        var raw = RawClient.Connect(server);
        raw.Send(RoomHubMethods.JoinRoom, new JoinRoomRequest { Name = b.Client.CurrentRoom!.Name, Player = new PlayerSetup { NickName = "raw" } });
        // Joined also returns an error event, so a refused join ends the wait too.
        var actor = raw.Joined("the raw client joins").Actor;
        // View ids are the owner's actor number times 1000 plus a running number: actor 2 gets
        // 2001.
        raw.Send(RoomHubMethods.Instantiate, new InstantiateRequest { ViewId = actor * 1000 + 1, Template = RoomServerFixture.Seat });
        table.Until(() => b.Client.Views.ContainsKey(actor * 1000 + 1), "b sees the raw client's seat");

        raw.Send(RoomHubMethods.Call, new CallRequest
        {
            ViewId = actor * 1000 + 1, Method = "Ping", Target = CallTarget.Others,
            Args = [new RoomValue { Kind = RoomValueKind.Int, Int = 5 }],
        });
        raw.Dispose();
        table.Until(() => b.Log.Has($"gone {actor}"), "the raw client leaves");
        Assert.Equal([$"Ping 5 from {actor} on {actor * 1000 + 1}"], CallProbe.Journal(b.Client));
    }
}
