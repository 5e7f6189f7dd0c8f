using Microsoft.Data.Sqlite;
using Qpnt.Desktop.Hosting;
using Qpnt.Desktop.Tests.GameRun;
using Qpnt.Engine;

namespace Qpnt.Desktop.Tests.Hosting;

/// <summary>
/// What the desktop host's preference store keeps when the game dies (a child process killed
/// with SIGKILL), and what it does with a store file that is damaged or cannot be opened.
/// </summary>
public sealed class HostPrefsDurabilityTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "qpnt-host-prefs-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    public static TheoryData<string[], string> Deaths => new()
    {
        // The messages the game sent before it was killed; what the store holds afterwards.
        { ["set a 1", "set b 2", "save", "delete a"], "b=2" },
        { ["set a 1", "set b 2", "save", "delete a", "save"], "b=2" },
        { ["set a 1", "set b 2", "save", "deleteall"], "" },
        { ["set a 1", "save", "deleteall", "set c 3"], "" },
        { ["set a 1", "save", "set b 2", "delete a"], "b=2" },
        { ["set a 1", "save", "set a 5"], "a=1" },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_deletion_stays_deleted_when_the_game_is_killed_after_it(string[] sent, string kept)
    {
        var child = Path.Combine(SampleGameFolder.BuildFolder("tests", "Qpnt.HostPrefsChild"), "Qpnt.HostPrefsChild.dll");
        using (var game = new ChildProcess(child, null, [_data, .. sent]))
        {
            game.WaitForOutput(l => l == "SENT");
            game.Kill();
        }
        using var store = HostPrefsStore.Open(_data);
        Assert.Equal(kept, string.Join(",", store.All.Select(p => $"{p.Name}={p.Int}")));
    }

    /// <summary>A store of three saved values whose file is then damaged as <paramref name="damage"/> says.</summary>
    private void DamagedStore(string damage)
    {
        using (var store = HostPrefsStore.Open(_data))
        {
            for (var i = 0; i < 300; i++) store.TrySet("setstring", $"name{i:000}", new string('x', 100), out _);
            store.Save();
        }
        var path = Path.Combine(_data, HostPrefsStore.FileName);
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "not a database":
                File.WriteAllText(path, "this is a text file that took the preference store's name, nothing SQLite wrote\n");
                return;
            case "damaged pages":
                // The header stays; the table's pages after the first become noise.
                for (var i = 4096; i < bytes.Length; i++) bytes[i] = (byte)(i * 7);
                break;
        }
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("damaged pages")]
    public void A_damaged_store_is_kept_aside_under_a_name_the_one_warning_gives_and_a_fresh_one_opens(string damage)
    {
        DamagedStore(damage);
        var original = File.ReadAllBytes(Path.Combine(_data, HostPrefsStore.FileName));
        var warnings = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level >= LogLevel.Warning) lock (warnings) warnings.Add(e.Message);
        }
        EngineLog.MessageLogged += OnLog;
        try
        {
            using var store = HostPrefsStore.Open(_data);
            Assert.Empty(store.All);
            store.TrySet("setint", "fresh", "1", out _);
            store.Save();
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
        var warning = Assert.Single(warnings);
        var kept = Assert.Single(Directory.GetFiles(_data, HostPrefsStore.FileName + ".damaged-*"));
        Assert.Contains(kept, warning);
        Assert.Equal(original, File.ReadAllBytes(kept));
        using var reopened = HostPrefsStore.Open(_data);
        Assert.Equal("fresh", Assert.Single(reopened.All).Name);
    }

    [Fact]
    public void A_store_that_cannot_be_opened_is_one_error_and_is_never_moved()
    {
        // A folder where the file should be: SQLite cannot open it, which says nothing of any content.
        Directory.CreateDirectory(Path.Combine(_data, HostPrefsStore.FileName));
        var e = Assert.Throws<IOException>(() => HostPrefsStore.Open(_data));
        Assert.StartsWith($"The host preferences could not be opened at {Path.Combine(_data, HostPrefsStore.FileName)}: SQLite Error 14", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal([Path.Combine(_data, HostPrefsStore.FileName)], Directory.GetFileSystemEntries(_data));
    }

    [Fact]
    public void A_locked_store_is_one_error_and_is_never_moved()
    {
        using (HostPrefsStore.Open(_data)) { }
        var path = Path.Combine(_data, HostPrefsStore.FileName);
        // Another process holding the file in exclusive mode: the store cannot even read it.
        using var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using (var lockIt = other.CreateCommand())
        {
            lockIt.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE;";
            lockIt.ExecuteNonQuery();
        }
        var e = Assert.Throws<IOException>(() => HostPrefsStore.Open(_data, busyTimeout: TimeSpan.FromMilliseconds(200)));
        Assert.Contains("database is locked", e.Message);
        Assert.DoesNotContain(Directory.GetFiles(_data), f => f.Contains(".damaged-"));
    }
}
