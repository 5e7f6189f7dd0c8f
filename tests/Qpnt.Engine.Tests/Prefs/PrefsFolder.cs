namespace Qpnt.Engine.Tests.Prefs;

/// <summary>A temporary persistent-data folder that engines can be started on again and again.</summary>
public sealed class PrefsFolder : IDisposable
{
    public PrefsFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qpnt-tests", "prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string DatabaseFile => System.IO.Path.Combine(Path, PreferenceStore.FileName);

    /// <summary>A new engine whose preferences live in this folder; dispose it to save and close them.</summary>
    public EngineRuntime Start() => new(new HeadlessPlatform(), EngineSettings.Defaults() with
    {
        PersistentDataPath = Path,
        StreamingAssetsPath = Path,
        DataPath = Path,
    });

    /// <summary>Disposes <paramref name="engine"/> and starts a fresh one on the same folder.</summary>
    public EngineRuntime Reopen(EngineRuntime engine)
    {
        engine.Dispose();
        return Start();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
