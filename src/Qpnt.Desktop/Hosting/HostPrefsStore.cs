using System.Globalization;
using Microsoft.Data.Sqlite;
using Qpnt.Engine;

namespace Qpnt.Desktop.Hosting;

/// <summary>
/// The host side of the mirrored preferences, kept in SQLite under the data folder as a phone
/// host keeps them in its own storage. Changes apply in memory in the order received and reach
/// the file at each "save", in one transaction, so a killed process loses at most what followed
/// the last save. Values only ever travel as SQL parameters. Safe from any thread: game threads
/// send preference messages directly, and each is applied whole, in the order of its thread.
/// </summary>
internal sealed class HostPrefsStore : IDisposable
{
    public const string FileName = "host_prefs.sqlite";
    private const string Channel = "desktop-host";

    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, HostPref> _values = new(StringComparer.Ordinal);
    // Changes since the last save, in order: a pref to write, or a name to delete (null: all).
    private readonly List<(string? Name, HostPref? Value)> _pending = new();
    private readonly Lock _gate = new();

    private HostPrefsStore(SqliteConnection connection, string path)
    {
        _connection = connection;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>Every preference as it stands now (saved or not), in name order.</summary>
    public IReadOnlyList<HostPref> All
    {
        get
        {
            lock (_gate) return _values.Values.OrderBy(v => v.Name, StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>
    /// Opens the store on a thread of its own (the thread pool is slow to give its first threads at
    /// start-up): the first open of SQLite costs a cold start some 20 ms.
    /// </summary>
    public static Task<HostPrefsStore> OpenInBackground(string dataDir)
    {
        var opened = new TaskCompletionSource<HostPrefsStore>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                opened.SetResult(Open(dataDir));
            }
            catch (Exception e)
            {
                opened.SetException(e);
            }
        }) { IsBackground = true, Name = "qpnt preferences" }.UnsafeStart();
        return opened.Task;
    }

    /// <summary>
    /// Opens the store under <paramref name="dataDir"/>. A file SQLite reports as no database or
    /// damaged is kept beside it under a new name (named in one warning) and a fresh store starts,
    /// so the game still starts; any other failure (busy, locked, no permission) moves nothing and
    /// is one <see cref="IOException"/>.
    /// </summary>
    /// <param name="dataDir">The data folder the store file lives in; made when missing.</param>
    /// <param name="busyTimeout">How long a store that another process holds is waited for (whole seconds, at least one).</param>
    public static HostPrefsStore Open(string dataDir, TimeSpan? busyTimeout = null)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FileName);
        var waitSeconds = Math.Max(1, (int)Math.Ceiling((busyTimeout ?? TimeSpan.FromSeconds(30)).TotalSeconds));
        try
        {
            return OpenAt(path, waitSeconds);
        }
        catch (SqliteException e) when (IsDamaged(e))
        {
            var kept = MoveAside(path);
            EngineLog.Warning($"The host preferences at {path} are unreadable ({e.Message}); the file is kept as {kept} and the game starts with none.", Channel);
        }
        catch (SqliteException e)
        {
            throw CannotOpen(path, e);
        }
        try
        {
            return OpenAt(path, waitSeconds);
        }
        catch (SqliteException e)
        {
            throw CannotOpen(path, e);
        }
    }

    private static IOException CannotOpen(string path, SqliteException e) => new($"The host preferences could not be opened at {path}: {e.Message}", e);

    private static HostPrefsStore OpenAt(string path, int waitSeconds)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = waitSeconds,
        }.ToString());
        try
        {
            connection.Open();
            // WAL with FULL sync: a committed save is on disk whole, a killed process leaves it or the one before.
            Execute(connection, "PRAGMA journal_mode = WAL;");
            Execute(connection, "PRAGMA synchronous = FULL;");
            Execute(connection, "CREATE TABLE IF NOT EXISTS host_prefs (name TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            var store = new HostPrefsStore(connection, path);
            store.Load();
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // SQLITE_CORRUPT and SQLITE_NOTADB: what the file holds is no store. Busy, locked, read-only
    // and cannot-open say nothing of the file's content, so such a store is never moved.
    private static bool IsDamaged(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 or 26;

    /// <summary>Renames the damaged file, with its write-ahead log and index, to a free name beside it; that name.</summary>
    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var kept = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(kept); n++) kept = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, kept);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, kept + suffix, overwrite: true);
        return kept;
    }

    /// <summary>
    /// Applies "setint", "setfloat" or "setstring" with the value text the shell sent; false
    /// (nothing changed) when the method is no setter or the value does not read as its kind.
    /// </summary>
    public bool TrySet(string method, string name, string? value, out string? problem)
    {
        problem = null;
        HostPref pref;
        switch (method)
        {
            case "setint" when long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n is >= int.MinValue and <= int.MaxValue:
                pref = new HostPref(name, HostPrefKind.Int, n, 0, null);
                break;
            case "setfloat" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && double.IsFinite(f):
                pref = new HostPref(name, HostPrefKind.Float, 0, f, null);
                break;
            case "setstring":
                pref = new HostPref(name, HostPrefKind.String, 0, 0, value);
                break;
            case "setint" or "setfloat":
                problem = $"'{value}' is no {(method == "setint" ? "32-bit integer" : "finite number")}";
                return false;
            default:
                problem = $"'{method}' is no setter";
                return false;
        }
        lock (_gate)
        {
            _values[name] = pref;
            _pending.Add((name, pref));
        }
        return true;
    }

    public void Delete(string name)
    {
        lock (_gate)
        {
            _values.Remove(name);
            _pending.Add((name, null));
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _pending.Add((null, null));
        }
    }

    /// <summary>Writes the changes since the last save in one transaction; on failure they stay pending.</summary>
    public void Save()
    {
        lock (_gate) SavePending();
    }

    private void SavePending()
    {
        if (_pending.Count == 0) return;
        try
        {
            using var transaction = _connection.BeginTransaction();
            foreach (var (name, value) in _pending)
            {
                using var command = _connection.CreateCommand();
                command.Transaction = transaction;
                if (name is null) command.CommandText = "DELETE FROM host_prefs;";
                else if (value is null)
                {
                    command.CommandText = "DELETE FROM host_prefs WHERE name = $name;";
                    command.Parameters.AddWithValue("$name", name);
                }
                else
                {
                    command.CommandText = "INSERT INTO host_prefs (name, kind, value) VALUES ($name, $kind, $value) " +
                                          "ON CONFLICT (name) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
                    var v = value.Value;
                    command.Parameters.AddWithValue("$name", name);
                    command.Parameters.AddWithValue("$kind", (int)v.Kind);
                    command.Parameters.AddWithValue("$value", v.Kind switch
                    {
                        HostPrefKind.Int => v.Int,
                        HostPrefKind.Float => v.Float,
                        _ => (object?)v.Text ?? DBNull.Value,
                    });
                }
                command.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            throw new IOException($"The host preferences could not be saved to {FilePath}: {e.Message}", e);
        }
        _pending.Clear();
    }

    /// <summary>Saves what is pending (an orderly end keeps everything) and closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                SavePending();
            }
            finally
            {
                _connection.Dispose();
            }
        }
    }

    private void Load()
    {
        using var select = _connection.CreateCommand();
        select.CommandText = "SELECT name, kind, value FROM host_prefs;";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            var name = reader.GetString(0);
            var isNull = reader.IsDBNull(2);
            HostPref? pref = (HostPrefKind)reader.GetInt64(1) switch
            {
                HostPrefKind.Int when !isNull => new HostPref(name, HostPrefKind.Int, reader.GetInt64(2), 0, null),
                HostPrefKind.Float when !isNull => new HostPref(name, HostPrefKind.Float, 0, reader.GetDouble(2), null),
                HostPrefKind.String => new HostPref(name, HostPrefKind.String, 0, 0, isNull ? null : reader.GetString(2)),
                _ => null,
            };
            if (pref is { } p) _values[name] = p;
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
