/*
 * Exercises a key-value store that keeps its data in one JSON file inside a folder. Changes stay
 * in memory until Save writes a temporary file beside the real one and renames it into place. Most
 * tests change one store and then open a second on the same folder, so that they see what reached
 * the disk and not what the first still remembers. Content that does not parse is moved aside,
 * while a file that cannot be read stays put and blocks saving. Reading happens in the
 * constructor, so log capture has to start before it in tests that expect a load error.
 */
using Kolvo.Engine;

namespace Kolvo.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own folder name. Nothing
    /// is created on disk here: a test that plants files first has to create the folder, otherwise
    /// Save does.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvo-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(folder, PreferenceStore.FileName);

    public void Dispose()
    {
        // A test that never touches the disk leaves no folder, and deleting a missing one would
        // throw. The delete is recursive because tests leave files and even folders inside.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Values_survive_a_save_and_a_reload_exactly()
    {
        var store = new PreferenceStore(folder);
        store.SetInt("KolvoGameConfig.dice", 6);
        store.SetInt("negative", int.MinValue);
        store.SetFloat("volume", 0.1f);
        store.SetFloat("tiny", float.Epsilon);
        // JSON has no number form for NaN or the infinities, so these rows fail if floats are
        // written as plain numbers.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("playerSave.save", "{\"coins\":25,\"name\":\"Žofie \\\"Ace\\\"\"}");
        store.SetString("empty", "");
        Assert.True(store.HasUnsavedChanges);
        Assert.True(store.Save());
        Assert.False(store.HasUnsavedChanges);

        var again = new PreferenceStore(folder);
        Assert.Equal(6, again.GetInt("KolvoGameConfig.dice"));
        Assert.Equal(int.MinValue, again.GetInt("negative"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.Equal(float.Epsilon, again.GetFloat("tiny"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal(store.GetString("playerSave.save"), again.GetString("playerSave.save"));
        Assert.True(again.HasKey("empty"));
        // Loading fills the store without marking it changed.
        Assert.False(again.HasUnsavedChanges);
    }

    [Fact]
    public void A_key_holds_one_kind_of_value_and_missing_keys_give_the_default()
    {
        var store = new PreferenceStore();
        store.SetInt("k", 3);
        // The new kind replaces the old one: the int 3 is gone, so GetInt falls back to 0, or to
        // -1 when the caller passes that.
        store.SetString("k", "three");
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("three", store.GetString("k"));
        Assert.Equal("none", store.GetString("missing", "none"));
        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        store.SetFloat("f", 2f);
        store.DeleteAll();
        Assert.False(store.HasKey("f"));
    }

    [Fact]
    public void Nothing_is_written_until_save_and_a_leftover_temporary_file_never_replaces_the_real_one()
    {
        var store = new PreferenceStore(folder);
        store.SetInt("coins", 25);
        Assert.False(File.Exists(FilePath));
        store.Save();

        // A write that died before its rename leaves a half-written temporary file beside the real one.
        File.WriteAllText(FilePath + ".tmp", "{\"ints\":{\"coins\":");
        var reloaded = new PreferenceStore(folder);
        Assert.Equal(25, reloaded.GetInt("coins"));
        // Opening the store deletes the leftover and does not count it as damage, so no copy is
        // set aside and the saved 25 still loads.
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Empty(Directory.GetFiles(folder, "*.damaged-*"));
    }

    [Theory]
    [InlineData("{\"ints\":{\"coins\":")]          // cut off mid-write
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]                       // valid JSON, wrong shape
    [InlineData("{\"ints\":{\"coins\":\"many\"}}")] // wrong value type
    [InlineData("{\"ints\":{\"coins\":1e40}}")]     // out of range
    public void A_damaged_file_is_moved_aside_with_an_error_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, content);
        // Has to come before the constructor, which is where the file is read and the error
        // logged.
        using var log = Log.StartCapture();
        var store = new PreferenceStore(folder);

        Assert.False(store.HasKey("coins"));
        // The copy's name has a varying ending, so it is looked up by pattern. Exactly one may
        // exist.
        var aside = Assert.Single(Directory.GetFiles(folder, PreferenceStore.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside)); // the player's data is kept for recovery
        Assert.False(File.Exists(FilePath));
        Assert.True(log.Contains(LogLevel.Error, "does not parse"));

        store.SetInt("coins", 1);
        // The move freed the real path, so saving works again at once, and the last check shows
        // that it leaves the copy alone.
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(folder).GetInt("coins"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Theory]
    [InlineData("folder")]            // a folder in the file's place: unreadable even for root
    [InlineData("permission denied")] // as a file without read permission, which root could still read
    [InlineData("i/o error")]
    public void A_file_that_cannot_be_read_is_left_where_it_is_and_never_written_over_this_run(string cause)
    {
        const string stored = "{\"ints\":{\"coins\":900}}";
        Directory.CreateDirectory(folder);
        var store = default(PreferenceStore);
        using var log = Log.StartCapture();
        if (cause == "folder")
        {
            Directory.CreateDirectory(FilePath);
            store = new PreferenceStore(folder);
        }
        else
        {
            File.WriteAllText(FilePath, stored);
            Exception failure = cause == "i/o error" ? new IOException("Input/output error") : new UnauthorizedAccessException("Access to the path is denied");
            // The second argument stands in for the file read, so the failure also happens for a
            // user whom permissions would not stop.
            store = new PreferenceStore(folder, _ => throw failure);
        }

        Assert.False(store.HasKey("coins"));
        store.SetInt("coins", 7);
        Assert.Equal(7, store.GetInt("coins")); // the run goes on in memory
        // Writing now would replace the stored 900 with a file holding only the 7, so Save refuses
        // and returns false, the second time as well.
        Assert.False(store.Save());
        Assert.False(store.Save());

        // One error covers the failed read and both refused saves together.
        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains(FilePath, error);
        Assert.Contains("could not be read", error);
        Assert.Contains(cause == "folder" ? "denied" : cause == "i/o error" ? "Input/output error" : "denied", error);
        Assert.Equal(new[] { FilePath }, Directory.GetFileSystemEntries(folder)); // nothing moved aside, no temporary file
        // The ban belongs to the store that failed to read. A new one with a working read finds
        // the 900 untouched.
        if (cause != "folder") Assert.Equal(900, new PreferenceStore(folder).GetInt("coins"));
    }

    [Fact]
    public void A_text_over_the_size_limit_is_refused_with_an_error_and_the_key_keeps_its_value()
    {
        var store = new PreferenceStore(folder);
        store.SetString("record", "small");
        // Clears the pending flag, so the later check on HasUnsavedChanges can show that a refused
        // text does not set it.
        store.Save();
        var largest = new string('x', PreferenceStore.MaxStringLength);
        using var log = Log.StartCapture();

        // One character over the limit. The text is refused whole and not cut short: an existing
        // key keeps its old value and a new key is not created.
        store.SetString("record", largest + "x");
        store.SetString("other", largest + "x");

        Assert.Equal("small", store.GetString("record"));
        Assert.False(store.HasKey("other"));
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(2, log.Lines(LogLevel.Error).Count(l => l.Contains("not stored")));
        store.SetString("record", largest); // the limit itself is allowed
        Assert.Equal(largest.Length, store.GetString("record").Length);
    }

    [Fact]
    public void A_failed_write_is_reported_and_keeps_the_changes_pending()
    {
        Directory.CreateDirectory(folder);
        var store = new PreferenceStore(folder);
        store.SetInt("coins", 5);
        store.Save();
        Directory.CreateDirectory(FilePath + ".tmp"); // a folder where the temporary file must go
        store.SetInt("coins", 6);
        using var log = Log.StartCapture();
        Assert.False(store.Save());
        // The flag stays set after a failure, so a later Save can try the same changes again.
        Assert.True(store.HasUnsavedChanges);
        Assert.True(log.Contains(LogLevel.Error, "could not be written"));
        // The write failed at the temporary file, before any rename, so the real file still holds
        // the 5.
        Assert.Equal(5, new PreferenceStore(folder).GetInt("coins"));
    }

    [Fact]
    public void A_write_that_keeps_failing_is_reported_once_until_one_succeeds()
    {
        Directory.CreateDirectory(folder);
        var store = new PreferenceStore(folder);
        var blocker = FilePath + ".tmp";
        Directory.CreateDirectory(blocker); // as a read-only folder: every save fails
        using var log = Log.StartCapture();
        for (var coins = 1; coins <= 3; coins++)
        {
            // A new value each round, with every Save failing, yet only the first failure is
            // logged.
            store.SetInt("coins", coins);
            Assert.False(store.Save());
        }
        Assert.Single(log.Lines(LogLevel.Error));

        Directory.Delete(blocker);
        // Writes the pending 3 and also ends the silence, so that the next failure is logged
        // again.
        Assert.True(store.Save());
        Directory.CreateDirectory(blocker);
        store.SetInt("coins", 4);
        Assert.False(store.Save());
        Assert.Equal(2, log.Lines(LogLevel.Error).Count()); // a new failure after a success is news again
        // The 3 comes from the one save that worked; the 4 stayed in memory.
        Assert.Equal(3, new PreferenceStore(folder).GetInt("coins"));
    }

    [Fact]
    public void The_engine_facade_reads_and_writes_the_host_store_and_quit_saves_pending_changes()
    {
        // The block ends the host before the file is read back. No explicit save is called, so the
        // name can only reach the disk through the host's shutdown.
        using (var host = TestHosts.New(dataFolder: folder))
        {
            Prefs.SetString("name", "Ada");
            Assert.True(Prefs.HasKey("name"));
            host.Quit();
        }
        Assert.Equal("Ada", new PreferenceStore(folder).GetString("name"));
    }
}
