/*
 * Stress-tests native_android.SendToJava from game threads against StdioHost and DesktopHost, and
 * checks which work still belongs to the main thread. FromThreads supplies the load for the first
 * two tests, which then read back the written lines or the stored preferences and compare them
 * with the counts that were sent. The last two tests use one thread each: a permission request has
 * to wait for a frame, and daNative.SendToNative has to throw. A host receives sends only between
 * NativeBridge.Install and Uninstall, so each test that installs one uninstalls it in a finally
 * block.
 */
using System.Text;
using System.Text.Json;
using daFramework;
using Qpnt.Desktop.Hosting;
using Qpnt.Engine;

namespace Qpnt.Desktop.Tests.Hosting;

/// <summary>
/// Game threads call <c>native_android.SendToJava</c> at once, bypassing the scheduler: both hosts
/// take thousands of such sends from several threads at a time, losing none, writing every line
/// whole and keeping each thread's order, while the scheduled send keeps refusing other threads.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DirectSendTests : IDisposable
{
    private const int Threads = 4;
    private const int Sends = 2500;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "qpnt-direct-send-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// test, which Dispose puts back.
    /// </summary>
    private readonly bool _console = EngineLog.ConsoleEnabled;

    public DirectSendTests() => EngineLog.ConsoleEnabled = false;

    public void Dispose()
    {
        EngineLog.ConsoleEnabled = _console;
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>Runs <paramref name="send"/>(thread, n) for n = 0 … Sends-1 on each of the threads, all released at once.</summary>
    private static void FromThreads(Action<int, int> send)
    {
        // Holds the threads until all are started; without it the first could finish its sends
        // before the last begins, and the writers would hardly meet.
        using var go = new ManualResetEventSlim();
        var failures = new List<Exception>();
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            go.Wait();
            try
            {
                for (var n = 0; n < Sends; n++) send(t, n);
            }
            catch (Exception e)
            {
                // An exception that left the thread would end the test process, so it is collected
                // here and reported after the joins.
                lock (failures) failures.Add(e);
            }
        })).ToArray();
        foreach (var thread in threads) thread.Start();
        go.Set();
        foreach (var thread in threads) thread.Join();
        Assert.Empty(failures);
    }

    [Fact]
    public void The_stdio_host_writes_every_message_of_every_thread_as_one_whole_line_in_the_thread_s_order()
    {
        var pipe = new MemoryStream();
        // A small buffer, as on a pipe: a line split over flushes shows at once when writers meet.
        var output = new StreamWriter(pipe, new UTF8Encoding(false), bufferSize: 64);
        // The host reads from an empty input, since only its output is under test.
        using var host = new StdioHost(output, TextReader.Null, new GameChannel("NativeBridge", _ => { }), () => { });
        NativeBridge.Install(host);
        try
        {
            // The non-ASCII text takes several bytes per character in UTF-8, so bytes mixed
            // between writers would also show as broken text.
            FromThreads((t, n) => native_android.SendToJava("thread" + t, "send", new Dictionary<string, string> { ["n"] = n.ToString(), ["text"] = "wörter 客厅" }));
        }
        finally
        {
            NativeBridge.Uninstall(host);
        }

        // The host is not yet disposed here, so every line must already have reached the stream by
        // itself.
        var lines = Encoding.UTF8.GetString(pipe.ToArray()).Split('\n');
        // The output ends with a line break, so the split leaves one empty last element; anything
        // else there would be an unfinished line.
        Assert.Equal("", lines[^1]);
        // Holds the number expected next from each thread. Lines of different threads may
        // interleave freely, but a lost, repeated or swapped line within one thread breaks its
        // count.
        var next = new int[Threads];
        foreach (var line in lines[..^1])
        {
            var message = JsonDocument.Parse(line).RootElement;
            var thread = int.Parse(message.GetProperty("key").GetString()!["thread".Length..]);
            var map = message.GetProperty("map");
            Assert.Equal(next[thread]++.ToString(), map.GetProperty("n").GetString());
            Assert.Equal("wörter 客厅", map.GetProperty("text").GetString());
        }
        Assert.All(next, count => Assert.Equal(Sends, count));
    }

    [Fact]
    public void The_desktop_host_applies_preference_traffic_of_every_thread_in_order_and_saves_all_of_it()
    {
        var logged = 0;
        void OnLog(LogEntry e)
        {
            // The handler may be called from several threads at once, where a plain increment
            // could lose counts.
            if (e.Message.StartsWith("[native log] from a game thread", StringComparison.Ordinal)) Interlocked.Increment(ref logged);
        }
        var host = new DesktopHost(new GameChannel("NativeBridge", _ => { }), HostPrefsStore.Open(_data),
            new HostFacts { GameDir = "/games/one" }, new PermissionSettings(_ => null), new HeadlessTextEntry());
        NativeBridge.Install(host);
        EngineLog.MessageLogged += OnLog;
        try
        {
            FromThreads((t, n) =>
            {
                var key = $"playerprefs_key_t{t}_{n}";
                native_android.SendToJava("playerprefs", "setint", new Dictionary<string, string> { ["key"] = key, ["value"] = n.ToString() });
                // Every thread changes its shared value in turn: the last one it sent must stand.
                native_android.SendToJava("playerprefs", "setstring", new Dictionary<string, string> { ["key"] = $"playerprefs_key_last{t}", ["value"] = n.ToString() });
                // Deletes the key just set for n = 24, 49, … 2499, which is 100 of each thread's
                // 2500 keys.
                if (n % 25 == 24) native_android.SendToJava("playerprefs", "deletekey", new Dictionary<string, string> { ["key"] = key });
                // The last save falls on n = 2499, after that thread's final set and delete, so
                // nothing it sent is left unsaved.
                if (n % 100 == 99)
                {
                    native_android.SendToJava("playerprefs", "save", null);
                    native_android.SendToJava("log", "from a game thread " + t, null);
                }
            });
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
            NativeBridge.Uninstall(host);
        }

        // What another reader of the file sees: everything up to the last save of each thread.
        using (var reader = HostPrefsStore.Open(_data))
            AssertHoldsEverything(reader.All);
        // Disposed only after the second reader has looked, so the check rests on the saves the
        // threads sent and not on anything done at disposal.
        host.Dispose();
        // 4 × 2500 / 100 = 100 log lines, one beside each save.
        Assert.Equal(Threads * Sends / 100, logged);
    }

    private static void AssertHoldsEverything(IEnumerable<HostPref> all)
    {
        var byName = all.ToDictionary(p => p.Name);
        // Each thread leaves 2500 - 100 = 2400 numbered keys plus one shared value: 4 × 2400 + 4 =
        // 9604.
        Assert.Equal(Threads * (Sends - Sends / 25) + Threads, byName.Count);
        for (var t = 0; t < Threads; t++)
        {
            // 2499 is the last value sent; an older one would mean that two sends of the same
            // thread were applied out of order.
            Assert.Equal((Sends - 1).ToString(), byName[$"playerprefs_key_last{t}"].Text);
            for (var n = 0; n < Sends; n++)
            {
                var present = byName.TryGetValue($"playerprefs_key_t{t}_{n}", out var pref);
                Assert.Equal(n % 25 != 24, present);
                if (present) Assert.Equal(n, pref.Int);
            }
        }
    }

    [Fact]
    public void A_permission_request_from_a_game_thread_is_answered_from_the_main_thread()
    {
        using var engine = new EngineRuntime(new HeadlessPlatform(), EngineSettings.Defaults());
        var sent = new List<(string Json, bool OnMain)>();
        var host = new DesktopHost(new GameChannel("NativeBridge", json =>
            {
                // Records the thread at the moment of the answer, as it can't be told afterwards.
                lock (sent) sent.Add((json, MainThread.IsMainThread));
            }), HostPrefsStore.Open(_data), new HostFacts(), new PermissionSettings(_ => null), new HeadlessTextEntry());
        NativeBridge.Install(host);
        try
        {
            var thread = new Thread(() => native_android.SendToJava("permission", "android.permission.CAMERA", null));
            thread.Start();
            // After the join the send has returned, so an empty list means the request was put
            // off, not that it is still on its way.
            thread.Join();
            // The prompt belongs to the window: the request waits for the main thread's next pass.
            lock (sent) Assert.Empty(sent);
            engine.RunFrame();
            lock (sent)
            {
                var (json, onMain) = Assert.Single(sent);
                Assert.True(onMain);
                Assert.Contains("\"android.permission.CAMERA\"", json);
            }
        }
        finally
        {
            NativeBridge.Uninstall(host);
            host.Dispose();
        }
    }

    [Fact]
    public void The_scheduled_send_still_refuses_a_game_thread_with_the_main_thread_error()
    {
        using var engine = new EngineRuntime(new HeadlessPlatform(), EngineSettings.Defaults());
        _ = new SceneObject("da_update").AddComponent<da_update>();
        Exception? refused = null;
        // The exception is caught on the thread that raised it and read only after the join.
        var thread = new Thread(() => refused = Record.Exception(() => daNative.SendToNative("x", "y", null)));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(refused);
        Assert.Equal("This engine object may only be used on the main thread.", refused!.Message);
    }
}
