using Microsoft.Data.Sqlite;

namespace Qpnt.Engine;

/// <summary>
/// The preferences of one engine run: every value in memory, and the changes since the last
/// <see cref="Save"/> kept apart so that a save writes exactly those, in one transaction.
/// </summary>
internal sealed class PreferenceStore : IDisposable
{
    internal const string FileName = "prefs.sqlite";

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    // Keys changed since the last save; null marks a deletion.
    private readonly Dictionary<string, PrefValue?> _pending = new(StringComparer.Ordinal);
    private readonly SqliteConnection _connection;
    private bool _pendingDeleteAll;

    private PreferenceStore(SqliteConnection connection, string path)
    {
        _connection = connection;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>Opens (or creates) the file in <paramref name="directory"/> and reads every value.</summary>
    public static PreferenceStore Open(string directory)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            try
            {
                return OpenFile(path);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteErrors.NotADatabase or SqliteErrors.Corrupt)
            {
                // Keep the damaged file for inspection rather than overwrite it, and start empty.
                var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
                File.Move(path, aside);
                foreach (var suffix in new[] { "-wal", "-shm" })
                    if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
                EngineLog.Warning($"Preferences file {path} is damaged ({e.Message}); moved it to {aside} and started empty.", "prefs");
                return OpenFile(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            throw new IOException($"Preferences could not be opened at {path}: {e.Message}", e);
        }
    }

    public bool TryGet(string key, out PrefValue value) => _values.TryGetValue(key, out value);

    public bool Contains(string key) => _values.ContainsKey(key);

    public void Set(string key, PrefValue value)
    {
        _values[key] = value;
        _pending[key] = value;
    }

    public void Delete(string key)
    {
        if (_values.Remove(key)) _pending[key] = null;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _pending.Clear();
        _pendingDeleteAll = true;
    }

    /// <summary>
    /// Writes the pending changes in one transaction. When it fails nothing of it reaches the
    /// file and the changes stay pending, so a later save tries again.
    /// </summary>
    public void Save()
    {
        if (!_pendingDeleteAll && _pending.Count == 0) return;
        try
        {
            using var transaction = _connection.BeginTransaction();
            if (_pendingDeleteAll) Execute(_connection, "DELETE FROM prefs;", transaction);
            using var upsert = _connection.CreateCommand();
            upsert.Transaction = transaction;
            upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                                 "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
            var upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
            var upsertValue = upsert.Parameters.Add("$value", SqliteType.Text);
            using var delete = _connection.CreateCommand();
            delete.Transaction = transaction;
            delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
            var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
            foreach (var (key, change) in _pending)
            {
                if (change is { } v)
                {
                    upsertKey.Value = key;
                    upsertKind.Value = (int)v.Kind;
                    upsertValue.SqliteType = v.Kind switch
                    {
                        PrefKind.Int => SqliteType.Integer,
                        PrefKind.Float => SqliteType.Real,
                        _ => SqliteType.Text,
                    };
                    upsertValue.Value = v.ToDbValue();
                    upsert.ExecuteNonQuery();
                }
                else
                {
                    deleteKey.Value = key;
                    delete.ExecuteNonQuery();
                }
            }
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            throw new IOException($"Preferences could not be saved to {FilePath}: {e.Message}", e);
        }
        _pending.Clear();
        _pendingDeleteAll = false;
    }

    /// <summary>Closes the file without saving; the last connection's close folds the WAL into the file.</summary>
    public void Dispose() => _connection.Dispose();

    private static PreferenceStore OpenFile(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Close, and Close must really close it.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            // WAL: a commit is one append to the log, so a killed process leaves either the whole
            // transaction or none of it. FULL syncs the log on every commit, so a save also survives
            // a power cut; saves are rare and explicit, so the cost of the sync does not matter.
            using (var mode = connection.CreateCommand())
            {
                mode.CommandText = "PRAGMA journal_mode = WAL;";
                if (mode.ExecuteScalar() is not "wal")
                    EngineLog.Warning($"Preferences file {path}: write-ahead log unavailable here; using the rollback journal.", "prefs");
            }
            Execute(connection, "PRAGMA synchronous = FULL;");
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            var store = new PreferenceStore(connection, path);
            store.Load();
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void Load()
    {
        using var select = _connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM prefs;";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = (PrefKind)reader.GetInt64(1);
            var isNull = reader.IsDBNull(2);
            PrefValue? value = kind switch
            {
                PrefKind.Int when !isNull && reader.GetInt64(2) is var n && n is >= int.MinValue and <= int.MaxValue => PrefValue.Of((int)n),
                PrefKind.Float => PrefValue.Of(isNull ? float.NaN : (float)reader.GetDouble(2)),
                PrefKind.String when !isNull => PrefValue.Of(reader.GetString(2)),
                _ => null,
            };
            if (value is { } v) _values[key] = v;
            else EngineLog.Warning($"Preferences file {FilePath}: skipped key '{key}' with an unreadable value (kind {(int)kind}).", "prefs");
        }
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static class SqliteErrors
    {
        public const int Corrupt = 11;
        public const int NotADatabase = 26;
    }
}
