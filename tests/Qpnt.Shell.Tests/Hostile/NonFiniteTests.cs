/*
 * Checks how da_update and da_PlayerPrefs treat NaN and both infinities. The clock test runs
 * normal frames, then frames under a non-finite TimeScale, then normal ones again, comparing the
 * total, the deltas and a pending timer. The preferences test stores a good value first and then
 * shows that rejected ones leave both the memory and the host untouched.
 */
using daFramework;
using Qpnt.Shell.Tests.Host;

namespace Qpnt.Shell.Tests.Hostile;

/// <summary>NaN and infinities from game code neither poison the clock nor reach the host's preferences.</summary>
public sealed class NonFiniteTests
{
    /// <summary>Rows: a scale that makes the frame's scaled delta non-finite.</summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_non_finite_scale_stands_the_clock_logs_once_and_the_clock_goes_on_from_its_last_value(float scale)
    {
        using var engine = new ShellEngine();
        var fired = 0;
        var deltas = new List<float>();
        da_update.doUpdate("U", deltas.Add);
        // Due at 0.6, between the 0.5 reached before the bad scale and the 0.75 reached after it,
        // so it shows that the timer survives the standstill.
        da_update.doLater("L", () => fired++, 0.6f);
        engine.Frames(2);
        Assert.Equal(0.5f, da_update.TotalTime);

        da_update.TimeScale = scale;
        engine.Frames(4);
        Assert.Equal(0.5f, da_update.TotalTime);
        Assert.Equal(scale, da_update.TimeScale);
        // Two normal frames give 0.25 each; the four under the bad scale still call the listener,
        // with 0.
        Assert.Equal(new[] { 0.25f, 0.25f, 0f, 0f, 0f, 0f }, deltas);
        Assert.Single(engine.Lines(LogLevel.Warning), l => l.StartsWith("[da_update] TimeScale is ", StringComparison.Ordinal));

        da_update.TimeScale = 1f;
        engine.Frames();
        Assert.Equal(0.75f, da_update.TotalTime);
        Assert.Equal(1, fired);
        engine.Frames(20);
        Assert.Empty(engine.Lines(LogLevel.Error));
    }

    /// <summary>Rows: a value that has no text the host could read back as the same float.</summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void SetFloat_with_a_non_finite_value_throws_and_changes_nothing_here_or_at_the_host(float value)
    {
        using var host = RecordingBridge.Install();
        using var engine = new ShellEngine();
        new SceneObject("daNative").AddComponent<daNative>();
        engine.Frames();
        da_PlayerPrefs.SetFloat("vol", 0.5f);
        engine.Frames();
        RecordingBridge.Sent.Clear();

        // One key already holds a value and the other is new: the first must keep 0.5, the second
        // must not come into being.
        Assert.Throws<ArgumentOutOfRangeException>(() => da_PlayerPrefs.SetFloat("vol", value));
        Assert.Throws<ArgumentOutOfRangeException>(() => da_PlayerPrefs.SetFloat("fresh", value));
        engine.Frames(3);

        Assert.Equal(0.5f, da_PlayerPrefs.GetFloat("vol", 0f));
        Assert.False(da_PlayerPrefs.HasKey("fresh"));
        Assert.Empty(RecordingBridge.Sent);
    }
}
