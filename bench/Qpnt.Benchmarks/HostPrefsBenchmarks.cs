using BenchmarkDotNet.Attributes;
using Qpnt.Desktop.Hosting;
using Qpnt.Engine;

namespace Qpnt.Benchmarks;

/// <summary>
/// What a game waits for when it deletes a preference under the desktop host, which writes the
/// deletion to the file at once (a full-sync commit), against its floor: a set followed by the
/// "save" the shell sends after it, one commit as well.
/// </summary>
public class HostPrefsBenchmarks
{
    private static readonly IReadOnlyList<KeyValuePair<string, string?>> Saved = [];

    private readonly string _data = Path.Combine(Path.GetTempPath(), "qpnt-bench-host-prefs", Guid.NewGuid().ToString("N"));
    private DesktopHost? _host;
    private KeyValuePair<string, string?>[] _key = [];
    private KeyValuePair<string, string?>[] _set = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new DesktopHost(new GameChannel("NativeBridge", _ => { }), HostPrefsStore.Open(_data), new HostFacts(),
            new PermissionSettings(_ => null), new HeadlessTextEntry());
        _key = [new("key", "playerprefs_key_best")];
        _set = [new("key", "playerprefs_key_best"), new("value", "120")];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "setint + save (floor)")]
    public void SetThenSave()
    {
        _host!.Receive("playerprefs", "setint", _set);
        _host.Receive("playerprefs", "save", Saved);
    }

    [Benchmark(Description = "deletekey, written at once")]
    public void Delete() => _host!.Receive("playerprefs", "deletekey", _key);
}
