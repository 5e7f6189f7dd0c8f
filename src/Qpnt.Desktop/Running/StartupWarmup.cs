using System.Text.Json;
using Microsoft.Data.Sqlite;
using Qpnt.Engine;

namespace Qpnt.Desktop.Running;

/// <summary>
/// Start-up work of `qpnt run` done ahead of the main thread on threads of its own, so that the
/// code the boot runs for the first time is ready when the main thread gets there: SQLite (the
/// host's preference store opens before the first frame), the ready-made caller of the game's first
/// call and the delegate shapes of the code host's contract, the JSON
/// reader and writer of the host messages, and, once the game folder is known, the bundles the
/// boot loads before the game's start call (the manifest bundle and the code), read whole; the thread pool's
/// first worker, which those loads run on. Each only
/// fills caches of the runtime or the file system (static initialisation, reflection, pages),
/// which are thread-safe: a main thread that gets there first waits for them or does the work
/// itself, with the same result. Dedicated threads: the thread pool takes longer to give the first
/// ones at start-up.
/// </summary>
internal static class StartupWarmup
{
    /// <summary>What needs no option: begun before the command line is read.</summary>
    public static void Begin()
    {
        // Lambdas, so that the assemblies the warm-ups use load on their threads, not here. SQLite first: the
        // preference store waits for it before the first frame. The first thread starts the others: a start
        // costs the starting thread about a millisecond while the runtime's threading is new.
        Start("warm sqlite", static () =>
        {
            Start("warm invoker", static () =>
            {
                HotfixMethod.WarmUp();
                DelegateTable.WarmUp();
            });
            Start("warm json", static () => WarmJson());
            // The loads of the boot run on the thread pool: its first worker is started before they come.
            Start("warm pool", static () => Task.Run(static () => { }));
            WarmSqlite();
        });
    }

    /// <summary>
    /// Reads the bundles the boot loads first, whole: the updated set's where the data folder has
    /// them (the set the boot then loads from, unless its check drops it), else the game's own.
    /// With a signed update, readies the check of their signed SHA-256 first: they are hashed as
    /// they load, and a large one would otherwise load the system's hash library inside its load.
    /// </summary>
    public static void ReadAhead(string gameDir, string dataDir) => Start("read ahead", () =>
    {
        var updated = Path.Combine(dataDir, AppConst.APP_NAME, AppConst.AB_PATH);
        var packaged = Path.Combine(gameDir, "ab");
        var signed = File.Exists(Path.Combine(updated, UpdateSidecar.FileName));
        foreach (var name in new[] { "ab", "code.ab" })
        {
            var file = Path.Combine(updated, name);
            if (!File.Exists(file)) file = Path.Combine(packaged, name);
            else if (signed) AssetBundle.ReadyDigestCheck(file);
            AssetBundle.Verify(file);
        }
    });

    // The same calls the host's preference store makes when it opens, on a database in memory.
    private static void WarmSqlite()
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
        connection.Open();
        using (var create = connection.CreateCommand())
        {
            create.CommandText = "CREATE TABLE warm (name TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;";
            create.ExecuteNonQuery();
        }
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT name, kind, value FROM warm;";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
        }
    }

    // A host message out and one in, as the bridge writes and reads them.
    private static void WarmJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("key", "native");
            writer.WriteString("method", "start");
            writer.WriteNumber("n", 1);
            writer.WriteEndObject();
        }
        using var document = JsonDocument.Parse(buffer.WrittenMemory);
        foreach (var property in document.RootElement.EnumerateObject()) _ = property.Value.ToString();
    }

    // Named for what they warm, so that a profile of a start tells them apart (a thread's name shows up to 15 characters).
    private static void Start(string name, Action warm) => new Thread(() =>
    {
        try
        {
            warm();
        }
        catch (Exception)
        {
            // Only a head start: the real use meets the same fault and reports it.
        }
    }) { IsBackground = true, Name = name }.UnsafeStart();
}
