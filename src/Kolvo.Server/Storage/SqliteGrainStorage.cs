/*
 * Keeps grain states in one SQLite table and refuses writes and clears made from an outdated copy.
 * The constructor opens the file, or sets a damaged one aside and opens a new one; after that,
 * read, write and clear each take the gate, use the shared connection and release the gate. The
 * etag ties them together: a read puts it into the grain state, a write or clear sends it back for
 * comparison, and a successful write replaces it. A null etag means that no row is known.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Orleans.Storage;

namespace Kolvo.Server.Storage;

/// <summary>
/// Grain state in one SQLite file: a row per grain and state name, with an etag that makes a write from a stale copy
/// fail rather than overwrite a newer one. States are encoded by the silo's grain-storage serializer, as the Redis
/// store encodes them, so the same state types work in both.
/// </summary>
public sealed class SqliteGrainStorage : IGrainStorage, IDisposable
{
    public const string FileName = "grains.sqlite";

    private readonly IGrainStorageSerializer serializer;
    private readonly SqliteConnection connection;
    // One connection, one statement at a time: SQLite serialises writers anyway, and this keeps "database is locked" away.
    private readonly SemaphoreSlim gate = new(1, 1);
    private int disposed;

    public SqliteGrainStorage(string path, IGrainStorageSerializer serializer, ILogger? log = null)
    {
        this.serializer = serializer;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            connection = Open(path);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is NotADatabase or Corrupt)
        {
            // A damaged file would stop the server at every start: keep it beside a new one instead.
            var aside = KeepAside(path);
            log?.LogError("{File} is not a readable database ({Reason}); kept it as {Aside} and started a new one", path, ex.Message, aside);
            connection = Open(path);
        }
    }

    private const int Corrupt = 11, NotADatabase = 26;

    private static SqliteConnection Open(string path)
    {
        // Without pooling, disposing the connection really closes the file, which KeepAside needs
        // before it can move the file on systems that lock open files.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            c.Open();
            // SQLite reads the file only when a statement needs it, so damage tends to show here
            // rather than in c.Open(). That is why these statements must run within the
            // constructor's try.
            Execute(c, "PRAGMA journal_mode=WAL;");
            Execute(c, "PRAGMA synchronous=NORMAL;");
            Execute(c, "CREATE TABLE IF NOT EXISTS grain_state (state_name TEXT NOT NULL, grain_id TEXT NOT NULL, etag TEXT NOT NULL, data BLOB NOT NULL, PRIMARY KEY (state_name, grain_id));");
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>Moves the file and its journal files to names ending ".damaged-" and the time; returns the file's new name.</summary>
    private static string KeepAside(string path)
    {
        var stamped = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = stamped;
        // Two moves within the same second would share a name, and File.Move does not overwrite
        // here, so the later one gets -1, then -2.
        for (var i = 1; File.Exists(aside); i++) aside = stamped + "-" + i;
        File.Move(path, aside);
        // SQLite finds the journals by the database's name. Left behind, they would sit beside the
        // new database, and the copy set aside would lack any pages not yet merged into it.
        foreach (var journal in new[] { "-wal", "-shm" })
            if (File.Exists(path + journal)) File.Move(path + journal, aside + journal);
        return aside;
    }

    public async Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        await gate.WaitAsync();
        try
        {
            using var command = Command("SELECT etag, data FROM grain_state WHERE state_name = $s AND grain_id = $g;", stateName, grainId);
            using var reader = command.ExecuteReader();
            if (!reader.Read())
            {
                // No row gives a fresh T, which needs a parameterless constructor, and the null
                // etag turns the next write into an insert.
                grainState.State = Activator.CreateInstance<T>();
                grainState.ETag = null;
                grainState.RecordExists = false;
                return;
            }
            grainState.ETag = reader.GetString(0);
            grainState.State = serializer.Deserialize<T>(new BinaryData((byte[])reader.GetValue(1)));
            grainState.RecordExists = true;
        }
        finally
        {
            gate.Release();
        }
    }

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        // Serialised before the gate is taken, so other grains do not wait for the encoding, and a
        // failure here leaves both the row and the grain state as they were.
        var data = serializer.Serialize(grainState.State).ToArray();
        var etag = Guid.NewGuid().ToString("N");
        await gate.WaitAsync();
        try
        {
            // With no etag the row must not exist yet; with one, the row must still carry it.
            // Either way a mismatch touches 0 rows instead of 1. For example, two callers read
            // etag A and the first writes B; the second's UPDATE looks for A, matches nothing and
            // throws.
            using var command = grainState.ETag is null
                ? Command("INSERT INTO grain_state (state_name, grain_id, etag, data) VALUES ($s, $g, $e, $d) ON CONFLICT DO NOTHING;", stateName, grainId)
                : Command("UPDATE grain_state SET etag = $e, data = $d WHERE state_name = $s AND grain_id = $g AND etag = $old;", stateName, grainId);
            command.Parameters.AddWithValue("$e", etag);
            command.Parameters.AddWithValue("$d", data);
            if (grainState.ETag is not null)
                command.Parameters.AddWithValue("$old", grainState.ETag);
            if (command.ExecuteNonQuery() != 1)
                throw new InconsistentStateException($"The stored state {stateName} of {grainId} changed since it was read.", StoredETag(stateName, grainId) ?? "none", grainState.ETag ?? "none");
            grainState.ETag = etag;
            grainState.RecordExists = true;
        }
        finally
        {
            gate.Release();
        }
    }

    public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        await gate.WaitAsync();
        try
        {
            // Without an etag the row is deleted whatever it holds, and finding none is fine. With
            // one, 0 deleted rows means that the row has changed or is gone.
            using var command = Command("DELETE FROM grain_state WHERE state_name = $s AND grain_id = $g AND ($old IS NULL OR etag = $old);", stateName, grainId);
            // A plain null would count as a parameter without a value, so SQL NULL has to be sent
            // as DBNull.
            command.Parameters.AddWithValue("$old", (object?)grainState.ETag ?? DBNull.Value);
            if (command.ExecuteNonQuery() == 0 && grainState.ETag is not null)
                throw new InconsistentStateException($"The stored state {stateName} of {grainId} changed since it was read.", StoredETag(stateName, grainId) ?? "none", grainState.ETag);
            grainState.ETag = null;
            grainState.RecordExists = false;
            grainState.State = Activator.CreateInstance<T>();
        }
        finally
        {
            gate.Release();
        }
    }

    // The container disposes it once for each provider name it is registered under.
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        // Waits for a running operation, so the connection is not closed under it.
        gate.Wait();
        connection.Dispose();
        gate.Dispose();
    }

    /// <summary>
    /// Called with the gate already held, to name the stored etag in an error. Taking the gate here
    /// would deadlock, as SemaphoreSlim is not reentrant.
    /// </summary>
    private string? StoredETag(string stateName, GrainId grainId)
    {
        using var command = Command("SELECT etag FROM grain_state WHERE state_name = $s AND grain_id = $g;", stateName, grainId);
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Binds the two key parts that each statement built here uses; the caller holds the gate, adds
    /// the other parameters and disposes the command.
    /// </summary>
    private SqliteCommand Command(string sql, string stateName, GrainId grainId)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$s", stateName);
        command.Parameters.AddWithValue("$g", grainId.ToString());
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
