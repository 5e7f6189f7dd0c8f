using daFramework;

namespace Qpnt.Shell.Tests.Util;

/// <summary>The stall check, with a short interval; frames run while the check waits or not at all.</summary>
public sealed class DeathCheckTests : IDisposable
{
    private readonly string _saved = da_deathCheck.savePath;
    private readonly int _interval = da_deathCheck.check_interval;

    public void Dispose()
    {
        da_deathCheck.savePath = _saved;
        da_deathCheck.check_interval = _interval;
        da_deathCheck.test = false;
    }

    // The test's thread waits for a check, rather than awaiting it: the engine then ends on the
    // thread it runs on, and shuts its objects down instead of leaving them to later tests.
    private static void Wait(params Task[] checks)
    {
        Assert.True(SpinWait.SpinUntil(() => checks.All(c => c.IsCompleted), ShellEngine.WaitLimit), "the check did not end");
        Assert.All(checks, c => Assert.True(c.IsCompletedSuccessfully, c.Exception?.ToString()));
    }

    [Fact]
    public void A_running_main_thread_keeps_the_flag_and_a_stalled_one_clears_it()
    {
        using var engine = new ShellEngine();
        da_deathCheck.check_interval = 100;
        da_deathCheck.test = true;
        da_deathCheck.Start();
        var running = da_deathCheck.LastCheck!;
        while (!running.IsCompleted) engine.Frames();
        Wait(running);
        Assert.True(da_deathCheck.test);

        da_deathCheck.Start(); // no frames run meanwhile
        Wait(da_deathCheck.LastCheck!);
        Assert.False(da_deathCheck.test);
    }

    [Fact]
    public void The_default_windows_path_lands_under_the_persistent_root_and_two_starts_make_one_file()
    {
        using var engine = new ShellEngine();
        da_deathCheck.check_interval = 1;
        var expected = Path.Combine(engine.Runtime.Settings.PersistentDataPath, "log.txt");
        Assert.Equal(OperatingSystem.IsWindows() ? @"D:\log.txt" : expected, da_deathCheck.ResolvedSavePath());
        if (OperatingSystem.IsWindows()) return;
        da_deathCheck.Start();
        var first = da_deathCheck.LastCheck!;
        File.WriteAllText(expected, "kept");
        da_deathCheck.Start();
        Wait(first, da_deathCheck.LastCheck!);
        Assert.NotSame(first, da_deathCheck.LastCheck);
        Assert.Equal("kept", File.ReadAllText(expected));
    }

    [Fact]
    public void A_file_that_cannot_be_made_fails_before_any_check_starts()
    {
        using var engine = new ShellEngine();
        var blocker = Path.Combine(engine.Root, "blocker");
        Directory.CreateDirectory(engine.Root);
        File.WriteAllText(blocker, "");
        da_deathCheck.savePath = Path.Combine(blocker, "log.txt");
        var before = da_deathCheck.LastCheck;
        Assert.ThrowsAny<IOException>(da_deathCheck.Start);
        Assert.Same(before, da_deathCheck.LastCheck);
    }
}
