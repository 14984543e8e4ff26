using Kolvo.Engine;
using QEV.Tools;

namespace Kolvo.Game.Tests;

/// <summary>
/// Two game clients in one process: two headless hosts play computer matches frame by frame in turn, each made
/// current for its own frame, and neither sees the other's timers, big labels, avatar or connection.
/// </summary>
public sealed class TwoEnginesTests
{
    private static readonly KolvoPlayerType[] TwoComputers = { KolvoPlayerType.AI, KolvoPlayerType.AI };

    private sealed class Client : IDisposable
    {
        public readonly Host Host;
        public readonly GameScene.Parts Parts;

        public Client(int seed)
        {
            Host = MatchSceneTests.StartMatch(TwoComputers, fiveDice: true, KolvoGameRules.EU, seed: seed);
            Parts = GameScene.Current!;
        }

        public bool Over => Parts.GameOver.GameObject.ActiveSelf;

        /// <summary>Makes this client's engine the running one, for the static facades the game reads.</summary>
        public Client Now()
        {
            Host.Engine.MakeCurrent();
            return this;
        }

        /// <summary>Every committed cell of the sheet, seat by seat, then the ranking and the number of winners.</summary>
        public string Outcome()
        {
            Now();
            var sheet = Parts.Sheet;
            var cells = Enumerable.Range(0, TwoComputers.Length).Select(seat =>
                string.Join(",", sheet.ChoosableRows.Select(row => sheet.scoreColumns[seat].GetScoreRow(row)!.score)) +
                " total " + sheet.GetTotalScore(seat));
            var ranking = Parts.Controller.lastRanking.Select(d => d.index + ":" + d.score);
            return string.Join(" | ", cells) + " ranking " + string.Join(" ", ranking) + " winners " + Parts.Controller.lastWinners;
        }

        public void Dispose() => Host.Dispose();
    }

    private static string PlayAlone(int seed)
    {
        using var client = new Client(seed);
        Assert.True(client.Host.StepUntil(() => client.Over, 40_000), "the match alone did not finish");
        return client.Outcome();
    }

    [Fact]
    public void Two_hosts_side_by_side_play_the_matches_each_plays_alone_and_keep_their_state_apart()
    {
        var aloneA = PlayAlone(7);
        var aloneB = PlayAlone(8);
        Assert.NotEqual(aloneA, aloneB); // different seeds: a shared generator or sheet would show

        using var a = new Client(7);
        using var b = new Client(8);
        Assert.NotSame(a.Parts.Game, b.Parts.Game);
        var now = GameTimers.GetNowTimestampSeconds();
        var online = new List<bool>();
        var sprite = Sprite.Create(new Texture2D(2, 2));
        PanelBigLabels? labelsA = null, labelsB = null;

        for (var frame = 0; frame < 40_000 && !(a.Over && b.Over); frame++)
        {
            if (!a.Over) a.Host.Step();
            if (!b.Over) b.Host.Step();
            if (frame != 30) continue;

            // Mid-match, each client gets a big-label panel; one also gets a countdown, a signed-in avatar and
            // a lost connection.
            b.Now();
            labelsB = new GameObject("Big labels").AddComponent<PanelBigLabels>();
            a.Now();
            labelsA = new GameObject("Big labels").AddComponent<PanelBigLabels>();
            GameTimers.AddNewTimer("a-only", now, now + 3600, null, null);
            AvatarImages.localUserId = "player-a";
            AvatarImages.ownImage = sprite;
            b.Now();
            Network.OnInternetConnection += online.Add;
            Assert.True(Network.IsInternetConnected);
            a.Now();
            Assert.True(Network.IsInternetConnected);
            a.Host.Engine.Device.Reachability = new ScriptedReachability(false);
            Assert.False(Network.IsInternetConnected);
            Assert.True(Network.isWaitingForConnection);
        }
        Assert.True(a.Over && b.Over, "the matches side by side did not finish");

        b.Now();
        Assert.False(GameTimers.isTimer("a-only"));
        Assert.Equal(("", null), (AvatarImages.localUserId, AvatarImages.ownImage));
        Sprite? shownInB = null;
        EngineObject.FindObjectOfType<AvatarImages>()!.LoadImage("player-a", s => shownInB = s);
        Assert.NotSame(sprite, shownInB);
        Assert.True(Network.IsInternetConnected);
        Assert.False(Network.isWaitingForConnection);
        Assert.Empty(online);
        Assert.Same(labelsB, PanelBigLabels.instance);

        a.Now();
        Assert.True(GameTimers.isTimer("a-only"));
        Sprite? shownInA = null;
        EngineObject.FindObjectOfType<AvatarImages>()!.LoadImage("player-a", s => shownInA = s);
        Assert.Same(sprite, shownInA);
        Assert.False(Network.IsInternetConnected);
        Assert.Same(labelsA, PanelBigLabels.instance);
        Assert.NotSame(labelsA, labelsB);

        Assert.Equal(aloneA, a.Outcome());
        Assert.Equal(aloneB, b.Outcome());
    }
}
