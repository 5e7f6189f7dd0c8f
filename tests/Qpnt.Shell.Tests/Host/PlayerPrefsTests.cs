/*
 * Checks da_PlayerPrefs, which answers reads from a local copy and forwards changes to the host
 * through daNative on the next frame. The constructor runs one frame and clears the recorder, so
 * the bridge's start message does not appear in the results. A test then makes changes, runs a
 * frame and compares Sent(); a change also sets isSave, and a single save follows the whole burst.
 * An init message from the host replaces the local copy.
 */
using daFramework;

namespace Qpnt.Shell.Tests.Host;

/// <summary>Preferences mirrored to the host: reads from the copy, changes forwarded with one save per burst.</summary>
public sealed class PlayerPrefsTests : IDisposable
{
    private readonly IDisposable _host = RecordingBridge.Install();
    private readonly ShellEngine _engine = new();
    private readonly daNative _bridge;

    public PlayerPrefsTests()
    {
        _bridge = new SceneObject("daNative").AddComponent<daNative>();
        _engine.Frames();
        RecordingBridge.Sent.Clear();
    }

    public void Dispose()
    {
        _engine.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Leaves out the message key and the frame, giving for example "deleteall" or "setint
    /// key=playerprefs_key_a;value=2".
    /// </summary>
    private string[] Sent() => RecordingBridge.Sent.Select(s => s.Method + (s.Map.Length > 0 ? " " + s.Map : "")).ToArray();

    [Fact]
    public void A_burst_of_changes_sends_each_change_in_order_then_one_save()
    {
        da_PlayerPrefs.SetInt("music", 1);
        da_PlayerPrefs.SetInt("music", 1);
        da_PlayerPrefs.SetFloat("vol", 0.1f);
        da_PlayerPrefs.SetString("name", "");
        da_PlayerPrefs.SetString("name", "");
        Assert.True(da_PlayerPrefs.isSave);
        _engine.Frames();
        // Five calls give three changes, because setting the value already held sends nothing. The
        // first empty string still counts as a change, since the key was absent.
        Assert.Equal(new[]
        {
            "setint key=playerprefs_key_music;value=1",
            "setfloat key=playerprefs_key_vol;value=0.1",
            "setstring key=playerprefs_key_name;value=",
            "save",
        }, Sent());
        Assert.False(da_PlayerPrefs.isSave);
        _engine.Frames();
        // The count stays at 4, so the save does not repeat once isSave is cleared.
        Assert.Equal(4, RecordingBridge.Sent.Count);
    }

    [Fact]
    public void Deleting_always_tells_the_host_and_schedules_no_save()
    {
        // The key is sent although the local copy does not hold it.
        da_PlayerPrefs.DeleteKey("absent");
        da_PlayerPrefs.DeleteAll();
        _engine.Frames();
        Assert.Equal(new[] { "deletekey key=playerprefs_key_absent", "deleteall" }, Sent());
    }

    [Fact]
    public void Init_replaces_the_copy_with_the_prefixed_members_by_their_json_type()
    {
        da_PlayerPrefs.SetInt("old", 3);
        // The written form of a number decides its type: 1 becomes an int, while 0.5 and 1.0
        // become floats. Skipped are volume for its missing prefix, the bool, the null, and
        // 4294967296, which is above the int maximum of 2147483647. "old" vanishes because the
        // copy is replaced, not merged.
        _bridge.SendToGame("""
            {"key":"playerprefs","method":"init","playerprefs_key_music":1,"playerprefs_key_sound":0.5,
             "playerprefs_key_name":"李","volume":3,"playerprefs_key_flag":true,"playerprefs_key_big":4294967296,
             "playerprefs_key_none":null,"playerprefs_key_one":1.0}
            """);
        _engine.Frames();
        Assert.Equal(1, da_PlayerPrefs.GetInt("music", 0));
        Assert.Equal(0.5f, da_PlayerPrefs.GetFloat("sound", 0f));
        Assert.Equal(1f, da_PlayerPrefs.GetFloat("one", 0f));
        Assert.Equal("李", da_PlayerPrefs.GetString("name", ""));
        foreach (var skipped in new[] { "volume", "flag", "big", "none", "old" }) Assert.False(da_PlayerPrefs.HasKey(skipped), skipped);
    }

    [Fact]
    public void A_read_or_write_of_another_type_is_an_error_that_changes_nothing()
    {
        da_PlayerPrefs.SetInt("music", 1);
        _engine.Frames();
        RecordingBridge.Sent.Clear();
        Assert.Contains("holds an int, not a float", Assert.Throws<InvalidCastException>(() => da_PlayerPrefs.GetFloat("music", 0f)).Message);
        // A refused write must not reach the host or schedule a save, hence the empty recording
        // after the next frame.
        Assert.Throws<InvalidCastException>(() => da_PlayerPrefs.SetString("music", "x"));
        _engine.Frames();
        Assert.Empty(RecordingBridge.Sent);
        Assert.Equal(1, da_PlayerPrefs.GetInt("music", 0));
        Assert.Equal(7, da_PlayerPrefs.GetInt("absent", 7));
    }

    [Fact]
    public void A_float_leaves_in_text_that_reads_back_the_same_whatever_the_device_language()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // German writes a decimal comma, so a float formatted with the current culture would not
        // read back below. The finally block restores the culture even when the call throws.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        try
        {
            da_PlayerPrefs.SetFloat("third", 1f / 3f);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
        _engine.Frames();
        var text = RecordingBridge.Sent[0].Map.Split("value=")[1];
        // Compares without tolerance, so the text must carry enough digits to give back the same
        // float.
        Assert.Equal(1f / 3f, float.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_save_pending_on_a_scheduler_that_went_away_is_scheduled_again()
    {
        da_PlayerPrefs.SetInt("a", 1);
        // Takes the queued change and its save away with the scheduler. The next SetInt has to
        // notice this and schedule anew on the second da_update; value=1 never reaches the host,
        // so only value=2 and one save are expected.
        EngineObject.Destroy(_engine.Scheduler!.SceneObject);
        _engine.Frames();
        new SceneObject("da_update 2").AddComponent<da_update>();
        da_PlayerPrefs.SetInt("a", 2);
        _engine.Frames();
        Assert.Equal(new[] { "setint key=playerprefs_key_a;value=2", "save" }, Sent());
    }
}
