namespace Qpnt.Engine.Tests.Prefs;

public sealed class PreferencesCrashTests
{
    [Fact]
    public void KilledProcessKeepsWhatWasSavedAndNothingAfter()
    {
        using var folder = new PrefsFolder();
        using (var child = PrefsChildProcess.Start(folder.Path))
        {
            child.WaitForLine("SAVED");
            child.Kill();
        }
        // The child died with its write-ahead log open, so reopening has to recover from the log.
        Assert.True(File.Exists(folder.DatabaseFile + "-wal"));

        using var engine = folder.Start();
        Assert.Equal(42, Preferences.GetInt("saved.int"));
        Assert.Equal(2.5f, Preferences.GetFloat("saved.float"));
        Assert.Equal("kept", Preferences.GetString("saved.string"));
        Assert.False(Preferences.HasKey("unsaved.string"));
    }
}
