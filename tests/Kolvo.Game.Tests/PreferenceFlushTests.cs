/*
 * Runs a started game frame by frame in a throwaway data folder and checks when the preference
 * file appears on disk. The constructor takes the game past start-up, waits for the first save and
 * deletes the file, so each test begins with a clear mark and no file. A test then saves through
 * the game's own objects, steps or quits the host, and reads the result back through a fresh store
 * on the same folder. Because the file is deleted between steps, its mere existence proves a new
 * write.
 */
using Kolvo.Engine;
using QEV.UserData;

namespace Kolvo.Game.Tests;

/// <summary>
/// Preference writes of the game mark the store; the start-up object writes a marked store to disk once, at the
/// end of the frame, tries again after a failed write, and writes what is marked when the window closes.
/// </summary>
public sealed class PreferenceFlushTests : IDisposable
{
    private const int StubScene = 90;
    /// <summary>
    /// The new GUID gives each test instance its own folder, so no test can read a file that
    /// another one wrote.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvo-flush-" + Guid.NewGuid().ToString("N"));
    private readonly Host host;

    public PreferenceFlushTests()
    {
        host = GameStart.Open(StubScene, new HostOptions { FrameTime = 0.1f, DataFolder = folder },
            setup: e => e.Scenes.Register(StubScene, "Stub", _ => new GameObject("StubRoot")));
        Assert.True(host.StepUntil(() => GameManager.isInit, 200));
        host.Step(ProgressUpdater.DELAY_FRAMES + 1); // the start-up's marked record has been saved
        Assert.False(GameManager.isPlayerPrefsDirty);
        // Without this delete, the file saved during start-up would satisfy the existence checks
        // of the tests.
        File.Delete(PrefsFile);
    }

    public void Dispose()
    {
        // The host goes first, since disposing it may still touch the folder. A folder that is
        // missing or locked raises an IOException and must not fail the test.
        host.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private string PrefsFile => Path.Combine(folder, PreferenceStore.FileName);

    /// <summary>
    /// Opens a new store for each read, so the value comes from the folder and not from the game's
    /// store in memory. A missing key gives -1, which no test writes.
    /// </summary>
    private int Stored(string key) => new PreferenceStore(folder).GetInt(key, -1);

    /// <summary>Runs <paramref name="write"/> in the next frame's update and notes whether the file was there at that frame's late update.</summary>
    private sealed class InFrame : Behaviour
    {
        public Action? write;
        public bool? fileDuringFrame;
        public string path = "";

        protected override void Update()
        {
            write?.Invoke();
            write = null;
        }

        /// <summary>
        /// The ??= keeps the answer of the first late update only; later frames, when the file does
        /// exist, cannot overwrite it.
        /// </summary>
        protected override void LateUpdate() => fileDuringFrame ??= File.Exists(path);
    }

    [Fact]
    public void Three_writes_in_one_frame_reach_the_disk_once_at_its_end_and_not_again_in_the_next()
    {
        var probe = new GameObject("Probe").AddComponent<InFrame>();
        probe.path = PrefsFile;
        var stat = GameManager.Instance!.StatManager!;
        probe.write = () =>
        {
            stat.hotseatGames = 7;
            stat.Save();
            var config = KolvoGameConfig.LazyInstantiate();
            config.numberOfPlayers = 3;
            config.SaveConfig();
            var scores = new HighScoresStorage();
            scores.SaveLocalScoreList(true, false, new List<HighScoresEntry> { new() { name = "Ann", score = 200, type = KolvoPlayerType.Local } });
        };
        host.Step();
        // Compares with false because null would mean that the late update never ran, which must
        // fail too.
        Assert.Equal(false, probe.fileDuringFrame);
        Assert.True(File.Exists(PrefsFile), "the marked store was not written at the end of the frame");
        Assert.Equal(7, Stored(KolvoStat.KEY_HOTSEAT_GAMES));
        Assert.Equal(3, Stored(KolvoGameConfig.KEY_PLAYERS_NUMBER));
        Assert.False(GameManager.isPlayerPrefsDirty);

        File.Delete(PrefsFile);
        host.Step();
        Assert.False(File.Exists(PrefsFile), "the store was written again in the next frame");
    }

    [Fact]
    public void A_failed_write_keeps_the_mark_is_logged_once_and_is_tried_again_at_the_next_frame_end()
    {
        using var log = Log.StartCapture();
        // a folder where the temporary file goes makes every write fail
        var blocker = PrefsFile + ".tmp";
        Directory.CreateDirectory(blocker);
        var stat = GameManager.Instance!.StatManager!;
        stat.onlineGames = 4;
        stat.Save();
        // Three frames give three failed attempts, yet only one error line is expected below.
        host.Step(3);
        Assert.True(GameManager.isPlayerPrefsDirty);
        Assert.False(File.Exists(PrefsFile));
        Assert.Single(log.Lines(LogLevel.Error), l => l.StartsWith("Preferences could not be written", StringComparison.Ordinal));

        Directory.Delete(blocker);
        // A single frame is enough once the folder is gone: the kept mark alone triggers the
        // retry, with no new Save.
        host.Step();
        Assert.False(GameManager.isPlayerPrefsDirty);
        Assert.Equal(4, Stored(KolvoStat.KEY_ONLINE_GAMES));
    }

    /// <summary>
    /// No frame is stepped between the changes and Quit, so the end-of-frame write cannot be what
    /// puts the values on disk.
    /// </summary>
    [Fact]
    public void Closing_the_window_writes_the_marked_store_and_the_marked_user_record()
    {
        var stat = GameManager.Instance!.StatManager!;
        stat.hotseatGamesWon = 2;
        stat.Save();
        ProgressManager.playerData.AddCoins(40);
        // Read after the addition instead of assuming 40, as the record may already hold coins.
        var coins = ProgressManager.playerData.Coins;
        Assert.True(ProgressManager.isDataDirty);
        host.Quit();
        Assert.Equal(2, Stored(KolvoStat.KEY_HOTSEAT_GAMES_WON));
        var saved = new PreferenceStore(folder).GetString(ProgressManager.PLAYER_SAVE_KEY);
        Assert.Equal(coins, UserDataJson.FromJson<PlayerData>(saved)!.Coins);
        Assert.False(ProgressManager.isDataDirty);
    }
}
