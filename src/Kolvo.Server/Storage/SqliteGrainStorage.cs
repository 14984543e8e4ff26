using Microsoft.Data.Sqlite;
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

    public SqliteGrainStorage(string path, IGrainStorageSerializer serializer)
    {
        this.serializer = serializer;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=NORMAL;");
        Execute("CREATE TABLE IF NOT EXISTS grain_state (state_name TEXT NOT NULL, grain_id TEXT NOT NULL, etag TEXT NOT NULL, data BLOB NOT NULL, PRIMARY KEY (state_name, grain_id));");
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
        var data = serializer.Serialize(grainState.State).ToArray();
        var etag = Guid.NewGuid().ToString("N");
        await gate.WaitAsync();
        try
        {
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
            using var command = Command("DELETE FROM grain_state WHERE state_name = $s AND grain_id = $g AND ($old IS NULL OR etag = $old);", stateName, grainId);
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
        gate.Wait();
        connection.Dispose();
        gate.Dispose();
    }

    private string? StoredETag(string stateName, GrainId grainId)
    {
        using var command = Command("SELECT etag FROM grain_state WHERE state_name = $s AND grain_id = $g;", stateName, grainId);
        return command.ExecuteScalar() as string;
    }

    private SqliteCommand Command(string sql, string stateName, GrainId grainId)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$s", stateName);
        command.Parameters.AddWithValue("$g", grainId.ToString());
        return command;
    }

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
