/*
 * Checks how KeyTap.Events turns one poll's four key flags into down and up events, so that a tap
 * too short to be seen as held still yields both.
 */
namespace Kolvo.Engine.Tests;

public sealed class KeyTapTests
{
    [Theory]
    [InlineData("a press that is still held", true, true, true, false, true, false)]
    [InlineData("a tap inside one frame: only the queue saw it", false, true, false, false, true, true)]
    [InlineData("a tap the edge saw too", true, true, false, false, true, true)]
    [InlineData("the release of a held key", false, false, false, true, false, true)]
    [InlineData("a key held on from an earlier frame", false, false, true, false, false, false)]
    [InlineData("nothing", false, false, false, false, false, false)]
    public void A_tap_between_two_polls_is_a_down_and_an_up(string what, bool pressed, bool queued, bool held, bool released, bool down, bool up)
    {
        // Tuples are compared with == so that the row's description can be the failure message.
        Assert.True(KeyTap.Events(pressed, queued, held, released) == (down, up), what);
    }
}
