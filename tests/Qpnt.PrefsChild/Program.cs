using Qpnt.Engine;

// A game that saved some preferences, changed more without saving, and then died: the test
// kills this process after it printed SAVED and checks what the file kept.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Qpnt.PrefsChild DATA_DIR");
    return 2;
}

EngineLog.ConsoleEnabled = false;
var dataDir = args[0];
var engine = new EngineRuntime(new HeadlessPlatform(), EngineSettings.Defaults() with
{
    PersistentDataPath = dataDir,
    StreamingAssetsPath = dataDir,
    DataPath = dataDir,
});

Preferences.SetInt("saved.int", 42);
Preferences.SetFloat("saved.float", 2.5f);
Preferences.SetString("saved.string", "kept");
Preferences.Save();

Preferences.DeleteAll();
Preferences.SetInt("saved.int", 99);
Preferences.SetString("unsaved.string", "lost");

Console.Out.WriteLine("SAVED");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
GC.KeepAlive(engine);
return 0;
