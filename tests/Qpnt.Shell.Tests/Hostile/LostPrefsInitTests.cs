/*
 * Plays a session in which the host reports "initlost", then a later "init", and watches what
 * da_PlayerPrefs sends through the recording bridge. Every kind of change is made in between and
 * must act on the in-memory values only. Once "init" arrives, sending resumes with the next
 * change.
 */
using daFramework;
using Qpnt.Shell.Tests.Host;

namespace Qpnt.Shell.Tests.Hostile;

/// <summary>When the host's preferences never arrived, nothing the game changes may overwrite the host's copy.</summary>
public sealed class LostPrefsInitTests
{
    [Fact]
    public void After_a_lost_init_changes_stay_in_memory_unsent_until_an_init_arrives()
    {
        using var host = RecordingBridge.Install();
        using var engine = new ShellEngine();
        new SceneObject("daNative").AddComponent<daNative>();
        engine.Frames();
        // Drops whatever start-up sent, so the later checks see only messages caused by the
        // changes below.
        RecordingBridge.Sent.Clear();

        da_PlayerPrefs.SendToGame(JsonValue.Parse("""{"key":"playerprefs","method":"initlost"}"""));
        da_PlayerPrefs.SetInt("runs", 1);
        da_PlayerPrefs.SetFloat("vol", 0.5f);
        da_PlayerPrefs.SetString("name", "x");
        da_PlayerPrefs.DeleteKey("name");
        da_PlayerPrefs.DeleteAll();
        da_PlayerPrefs.SetInt("runs", 2);
        da_PlayerPrefs.Save();
        engine.Frames(3);

        // The 2 written after DeleteAll is read back, so changes still apply locally, in order.
        Assert.Equal(2, da_PlayerPrefs.GetInt("runs"));
        Assert.Empty(RecordingBridge.Sent);
        Assert.Single(engine.Lines(LogLevel.Warning), l => l.StartsWith("[playerprefs] the host's preferences did not arrive", StringComparison.Ordinal));

        da_PlayerPrefs.SendToGame(JsonValue.Parse("""{"key":"playerprefs","method":"init","playerprefs_key_runs":41}"""));
        da_PlayerPrefs.SetInt("runs", 42);
        engine.Frames();
        Assert.Equal(new[] { "setint", "save" }, RecordingBridge.Sent.Select(s => s.Method));
    }
}
