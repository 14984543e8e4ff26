/*
 * Checks the SQLite store for grain state, first directly through its read, write and clear calls,
 * then through whole servers started on folders of their own. A GrainState object carries the
 * value together with its ETag and RecordExists, and the store brings these up to date on the
 * object it is given. The direct tests therefore turn on which object is passed: the one last
 * written is current, one read earlier is stale. The restart tests go through TokenService and see
 * the store only by its effect.
 */
using Kolvo.Protocol;
using Kolvo.Server.Hosting;
using Kolvo.Server.Storage;
using Kolvo.Server.Tokens;
using Orleans.Runtime;
using Orleans.Storage;

namespace Kolvo.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class GrainStorageTests(ServerFixture server)
{
    private SqliteGrainStorage Storage => server.Host.Services.GetRequiredService<SqliteGrainStorage>();

    /// <summary>
    /// A random key keeps each test's rows apart in the database the shared server uses.
    /// </summary>
    private static GrainId NewGrain() => GrainId.Create("test", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task A_written_state_reads_back_whole()
    {
        var grain = NewGrain();
        var written = State(new TokenState { UserId = "u-1", Kind = TokenKinds.User, ExpiresAt = new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero) });
        await Storage.WriteStateAsync("s", grain, written);

        // Starts out empty, so the matching values can come only from the store.
        var read = State(new TokenState());
        await Storage.ReadStateAsync("s", grain, read);

        Assert.True(read.RecordExists);
        Assert.Equal(written.ETag, read.ETag);
        Assert.Equal(("u-1", TokenKinds.User, written.State!.ExpiresAt), (read.State!.UserId, read.State!.Kind, read.State!.ExpiresAt));
    }

    [Fact]
    public async Task States_of_one_grain_under_different_names_are_kept_apart()
    {
        var grain = NewGrain();
        await Storage.WriteStateAsync("a", grain, State(new TokenState { UserId = "a" }));
        // Also a first write without an ETag, yet no conflict with the one above, because the
        // state name is part of what identifies a record.
        await Storage.WriteStateAsync("b", grain, State(new TokenState { UserId = "b" }));

        var a = State(new TokenState());
        await Storage.ReadStateAsync("a", grain, a);
        Assert.Equal("a", a.State!.UserId);
    }

    public enum Stale { WriteOverNewer, InsertOverExisting, ClearNewer }

    [Theory]
    [InlineData(Stale.WriteOverNewer)]
    [InlineData(Stale.InsertOverExisting)]
    [InlineData(Stale.ClearNewer)]
    public async Task A_copy_older_than_the_stored_state_cannot_overwrite_or_clear_it(Stale stale)
    {
        var grain = NewGrain();
        var first = State(new TokenState { UserId = "first" });
        await Storage.WriteStateAsync("s", grain, first);
        // Takes the ETag of the first write. The second write gives the object in first a newer
        // one, which leaves old one write behind.
        var old = State(new TokenState());
        await Storage.ReadStateAsync("s", grain, old);
        first.State!.UserId = "newer";
        await Storage.WriteStateAsync("s", grain, first);

        // The first and last cases present an outdated ETag; the middle one presents none, as if
        // the grain had never been stored. The task is awaited only inside the assertion, which
        // expects its exception.
        var attempt = stale switch
        {
            Stale.WriteOverNewer => Storage.WriteStateAsync("s", grain, old),
            Stale.InsertOverExisting => Storage.WriteStateAsync("s", grain, State(new TokenState { UserId = "fresh copy" })),
            _ => Storage.ClearStateAsync("s", grain, old),
        };

        await Assert.ThrowsAsync<InconsistentStateException>(() => attempt);
        // Read into a new object, to show that the refused attempt left the newer value in place.
        var now = State(new TokenState());
        await Storage.ReadStateAsync("s", grain, now);
        Assert.Equal("newer", now.State!.UserId);
    }

    [Fact]
    public async Task A_cleared_state_reads_as_absent_and_can_be_written_again()
    {
        var grain = NewGrain();
        var state = State(new TokenState { UserId = "gone" });
        await Storage.WriteStateAsync("s", grain, state);
        await Storage.ClearStateAsync("s", grain, state);

        // Filled beforehand, so the null UserId below proves that reading an absent record resets
        // the value instead of leaving it as it was.
        var read = State(new TokenState { UserId = "left over" });
        await Storage.ReadStateAsync("s", grain, read);
        Assert.False(read.RecordExists);
        Assert.Null(read.ETag);
        Assert.Null(read.State!.UserId);

        read.State!.UserId = "again";
        // The read left no ETag, so this is an insert. It succeeds because the record is gone,
        // where the same insert over an existing one is refused.
        await Storage.WriteStateAsync("s", grain, read);
        Assert.True(read.RecordExists);
    }

    /// <summary>
    /// A new GrainState has no ETag, which to the store means a state not stored yet.
    /// </summary>
    private static GrainState<T> State<T>(T value) => new(value);
}

/// <summary>Its own servers, one after the other on one data folder, as a game restarts its embedded server.</summary>
public sealed class RestartTests
{
    [Fact]
    public async Task Grain_state_outlives_the_server_process()
    {
        var folder = TempFolder.Create("kolvo-restart");
        try
        {
            TokenAnswer issued;
            // The block ends the first server before the second opens the same folder; only the
            // issued token is carried over.
            await using (var first = await Start(folder))
                issued = await first.Services.GetRequiredService<TokenService>().IssueUserTokenAsync("kept-user");

            // Disposed on leaving the try block, so the server has stopped before the finally
            // block deletes its folder.
            await using var second = await Start(folder);
            var identity = await second.Services.GetRequiredService<TokenService>().ValidateAsync(issued.Token);

            Assert.Equal("kept-user", identity?.UserId);
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }

    [Fact]
    public async Task A_grain_file_that_is_not_a_database_is_kept_aside_and_the_server_starts_with_a_new_one()
    {
        var folder = TempFolder.Create("kolvo-damaged-grains");
        try
        {
            var junk = new byte[3000];
            // The fixed seed gives the same 3000 bytes on each run.
            new Random(7).NextBytes(junk);
            // Written before the start, under the name the store opens, so the server meets the
            // junk as its grain file.
            File.WriteAllBytes(Path.Combine(folder, SqliteGrainStorage.FileName), junk);

            await using var host = await Start(folder);
            var issued = await host.Services.GetRequiredService<TokenService>().IssueUserTokenAsync("new-user");
            Assert.Equal("new-user", (await host.Services.GetRequiredService<TokenService>().ValidateAsync(issued.Token))?.UserId);

            // Exactly one file may be set aside, and it must still hold the junk byte for byte.
            var aside = Assert.Single(Directory.GetFiles(folder, SqliteGrainStorage.FileName + ".damaged-*"));
            Assert.Equal(junk, File.ReadAllBytes(aside));
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }

    private static Task<KolvoServerHost> Start(string folder) =>
        KolvoServerHost.StartAsync(new KolvoServerOptions { DataFolder = folder, Embedded = true });
}
