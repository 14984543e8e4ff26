/*
 * Checks how the game judges its connection and its device. The network tests swap the engine's
 * reachability probe for a scripted one, then read Network.IsInternetConnected or step the host,
 * since either can use up a reading, and compare the events told with the script. The screen tests
 * build a host with a given platform and size and read the class, shape and orientation that
 * ScreenSetup derives from them.
 */
using Kolvo.Engine;

namespace Kolvo.Game.Tests;

/// <summary>Answers with the given readings in turn, then keeps giving the last one.</summary>
internal sealed class ScriptedReachability : IReachabilityProbe
{
    private readonly Queue<bool> readings;
    /// <summary>
    /// Starts as false, so a probe made without readings answers NotReachable.
    /// </summary>
    private bool last;

    public ScriptedReachability(params bool[] readings) => this.readings = new Queue<bool>(readings);

    /// <summary>
    /// Lets a test prove that the script was used up, and so that something polled the probe.
    /// </summary>
    public int Left => readings.Count;

    public NetworkReachability Read()
    {
        if (readings.Count > 0) last = readings.Dequeue();
        return last ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }
}

public sealed class NetworkTests : IDisposable
{
    private readonly Host host;
    private readonly List<bool> events = new();

    public NetworkTests()
    {
        Log.Quiet = true;
        host = new Host(new HostOptions { FrameTime = 0.1f });
        // Subscribed before any listener a test adds, so this list hears of a change ahead of
        // them.
        Network.OnInternetConnection += events.Add;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Call this before the first read of the connection: each read of the probe takes one value,
    /// so the script has to line up with the reads from the start.
    /// </summary>
    private ScriptedReachability Readings(params bool[] readings)
    {
        var probe = new ScriptedReachability(readings);
        host.Engine.Device.Reachability = probe;
        return probe;
    }

    [Fact]
    public void A_loss_after_an_online_start_is_told_once_and_the_waiter_tells_the_return()
    {
        var probe = Readings(true, false, false, true);
        // The exception must not escape from the property read that reports the loss, nor stop the
        // waiter, which still has to tell the return.
        Network.OnInternetConnection += _ => throw new InvalidOperationException("a broken listener");

        Assert.True(Network.IsInternetConnected);
        Assert.Empty(events);
        Assert.False(Network.IsInternetConnected);
        Assert.Equal(new[] { false }, events);
        Assert.True(Network.isWaitingForConnection);

        // The two reads above took true and false. The waiter takes the remaining false and true
        // within three frames, which leaves nothing in the queue.
        host.Step(3); // the waiter polls without anyone reading
        Assert.Equal(0, probe.Left);
        Assert.Equal(new[] { false, true }, events);
        Assert.False(Network.isWaitingForConnection);
        Assert.True(Network.IsInternetConnected);
        Assert.Equal(new[] { false, true }, events);
    }

    [Fact]
    public void Starting_offline_tells_nothing_until_a_loss_after_the_connection_came()
    {
        // Two offline reads and the first connection raise no event and leave no waiter running.
        // The fourth reading is the first loss after being online, so it alone is told.
        Readings(false, false, true, false);
        Assert.False(Network.IsInternetConnected);
        Assert.False(Network.IsInternetConnected);
        Assert.True(Network.IsInternetConnected);
        Assert.Empty(events);
        Assert.False(Network.isWaitingForConnection);

        Assert.False(Network.IsInternetConnected);
        Assert.Equal(new[] { false }, events);
    }

    [Fact]
    public void A_quick_return_seen_by_a_listener_of_the_loss_is_told_after_the_loss()
    {
        Readings(true, false, true);
        Assert.True(Network.IsInternetConnected);
        // Reads the connection from inside the notice of the loss and takes the third value, true,
        // at once. The return must then wait until the loss has reached the remaining listeners,
        // or the later list would hold true before false.
        Network.OnInternetConnection += connected => { if (!connected) _ = Network.IsInternetConnected; };
        var later = new List<bool>();
        Network.OnInternetConnection += later.Add;
        _ = Network.IsInternetConnected;
        Assert.Equal(new[] { false, true }, events);
        Assert.Equal(new[] { false, true }, later); // also a listener after the one that read
        Assert.False(Network.isWaitingForConnection);
    }
}

public sealed class ScreenSetupTests
{
    private static Host HostFor(RuntimePlatform platform, int width, int height)
    {
        Log.Quiet = true;
        return new Host(new HostOptions { FrameTime = 0.1f, ScreenWidth = width, ScreenHeight = height, Setup = e => e.Device.Platform = platform });
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, 1080, 1920, 0.5625f, false, false)]
    [InlineData(RuntimePlatform.Android, 1080, 2340, 0.4615f, false, true)]
    [InlineData(RuntimePlatform.Android, 1600, 2560, 0.625f, true, false)]
    [InlineData(RuntimePlatform.Android, 2560, 1600, 0.625f, true, false)]
    [InlineData(RuntimePlatform.Desktop, 1600, 2560, 0.625f, false, false)]
    [InlineData(RuntimePlatform.Desktop, 1080, 2340, 0.4615f, false, true)]
    [InlineData(RuntimePlatform.Desktop, 1280, 720, 0.5625f, false, false)]
    public void The_device_class_comes_from_the_screen_shape(RuntimePlatform platform, int width, int height, float aspect, bool tablet, bool notch)
    {
        using var host = HostFor(platform, width, height);
        // The ratio is the short side over the long one, so 1600 by 2560 and 2560 by 1600 both
        // give 0.625. In these cases that shape makes a tablet on Android but not on Desktop,
        // while 1080 / 2340 = 0.4615 counts as a notch phone on both.
        Assert.Equal(aspect, ScreenSetup.aspectRatio, 4);
        Assert.Equal(tablet, ScreenSetup.isTablet);
        Assert.Equal(notch, ScreenSetup.isNotchPhone);
    }

    [Fact]
    public void The_class_is_fixed_at_the_first_read_and_the_diagonal_follows_the_density()
    {
        using var host = HostFor(RuntimePlatform.Android, 1600, 2560);
        // The density is set before the first read, because that read fixes the values. The
        // diagonal is sqrt(1600² + 2560²) = 3018.9 pixels, and 3018.9 / 320 = 9.434 inches; the
        // later 1080 by 2340 would give about 8.05.
        host.Engine.Screen.SetSize(1600, 2560, 320f);
        Assert.True(ScreenSetup.isTablet);
        Assert.Equal(9.434f, ScreenSetup.inchesSize, 3);
        host.SetScreenSize(1080, 2340);
        Assert.True(ScreenSetup.isTablet);
        Assert.Equal(0.625f, ScreenSetup.aspectRatio);
        Assert.Equal(9.434f, ScreenSetup.inchesSize, 3);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, 1600, 2560, ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft)]
    [InlineData(RuntimePlatform.Android, 1080, 1920, ScreenOrientation.Portrait, ScreenOrientation.Portrait)]
    [InlineData(RuntimePlatform.Desktop, 1280, 720, ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait)]
    public void The_orientation_routine_locks_tablets_to_landscape_and_phones_to_portrait(
        RuntimePlatform platform, int width, int height, ScreenOrientation was, ScreenOrientation set)
    {
        using var host = HostFor(platform, width, height);
        using var log = Log.StartCapture();
        var setup = new GameObject("GameManager").AddComponent<ScreenSetup>();
        // Init is a routine, so it needs the host's frames to run through before the results are
        // read.
        setup.StartRoutine(setup.Init());
        host.Step(3);
        var tablet = set == ScreenOrientation.LandscapeLeft;
        Assert.Equal(tablet, Screen.AutorotateToLandscapeLeft && Screen.AutorotateToLandscapeRight);
        Assert.Equal(!tablet, Screen.AutorotateToPortrait && Screen.AutorotateToPortraitUpsideDown);
        Assert.Equal(set, Screen.Orientation);
        Assert.True(log.Contains("[SCREEN] isTablet: " + tablet));
        Assert.True(log.Contains("[SCREEN] ORIENTATION: was = " + was));
        Assert.True(log.Contains("[SCREEN] ORIENTATION: set = " + set));
    }
}
