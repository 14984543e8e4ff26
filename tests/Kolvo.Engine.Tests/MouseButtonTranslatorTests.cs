using System.Numerics;
using Kolvo.Engine.Tests.UI;

namespace Kolvo.Engine.Tests;

public sealed class MouseButtonTranslatorTests
{
    // Each poll is "EDGES/RAW": the edges the window library reported (P pressed, R released, - none) and the raw
    // button changes read since the last poll, in order (P press, R release, - none). The expected events of each
    // poll are D (down) and U (up), polls separated by '|'.
    [Theory]
    [InlineData("a click inside one poll, folded away by the library, out on the next", "-/PR -/-", "|DU")]
    [InlineData("a click whose raw press and release are read a poll apart", "-/P -/R -/-", "||DU")]
    [InlineData("a slow click, the raw changes a poll ahead of the library", "-/P P/- -/R R/-", "|D||U")]
    [InlineData("a slow click, both sources in step", "P/P R/R", "D|U")]
    [InlineData("a quick second tap while held: release and press in one poll", "P/P -/RP R/R", "D||UDU")]
    [InlineData("the library saw only the last of three changes", "P/PRP R/R", "DUD|U")]
    [InlineData("the raw release comes after the library's press", "P/PR R/-", "D|U")]
    [InlineData("no raw source (touch, or no X server)", "P/- -/- R/-", "D||U")]
    [InlineData("a raw release of a press that began outside the window", "-/R", "")]
    [InlineData("a raw press the library never confirms is forgotten", "-/P -/- -/- -/R", "|||")]
    [InlineData("a library that reports both edges of one poll", "PR/-", "DU")]
    public void Quick_clicks_are_kept_and_nothing_is_doubled(string what, string polls, string expected)
    {
        var translator = new MouseButtonTranslator();
        var got = new List<string>();
        foreach (var poll in polls.Split(' '))
        {
            var (edges, raw) = (poll.Split('/')[0], poll.Split('/')[1]);
            var changes = raw.Where(c => c != '-').Select(c => c == 'P').ToArray();
            var events = translator.Poll(edges.Contains('P'), edges.Contains('R'), changes, new Vector2(5, 7));
            Assert.All(events, e => Assert.Equal(new Vector2(5, 7), e.Position));
            got.Add(string.Concat(events.Select(e => e.Kind == PointerEventKind.Down ? "D" : e.Kind == PointerEventKind.Up ? "U" : "M")));
        }
        Assert.True(expected == string.Join('|', got), $"{what}: expected {expected}, got {string.Join('|', got)}");
    }

    [Fact]
    public void A_click_inside_one_poll_reaches_a_button()
    {
        using var host = UiHosts.New();
        var clicks = new List<string>();
        UiHosts.ButtonAt(UiHosts.Canvas().Transform, "die", 100, 100, 80, 80, clicks);
        var translator = new MouseButtonTranslator();
        host.Step();

        // read while the library still has the pointer where it was before the move; out on the next poll
        Assert.Empty(translator.Poll(pressed: false, released: false, new[] { true, false }, new Vector2(400, 400)));
        foreach (var e in translator.Poll(pressed: false, released: false, Array.Empty<bool>(), new Vector2(140, 140)))
        {
            if (e.Kind == PointerEventKind.Down) host.PointerDown(e.Position.X, e.Position.Y);
            else host.PointerUp(e.Position.X, e.Position.Y);
        }
        host.Step();
        Assert.Equal(new[] { "die" }, clicks);
    }

    // The window polls every frame: idle polls and clicks through it, once its lists have grown, allocate nothing.
    [Fact]
    public void Polls_allocate_nothing_once_warmed()
    {
        var translator = new MouseButtonTranslator();
        bool[] none = [], click = [true, false], press = [true], release = [false];
        void Round()
        {
            translator.Poll(false, false, none, Vector2.Zero);
            translator.Poll(false, false, click, Vector2.One); // a quick click, out a poll later
            translator.Poll(false, false, none, Vector2.One);
            translator.Poll(true, false, press, Vector2.One);
            translator.Poll(false, true, release, Vector2.One);
            translator.Poll(false, false, press, Vector2.One); // a raw press never confirmed, then forgotten
            translator.Poll(false, false, none, Vector2.One);
            translator.Poll(false, false, none, Vector2.One);
        }
        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
