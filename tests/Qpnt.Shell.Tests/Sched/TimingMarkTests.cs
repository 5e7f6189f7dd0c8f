/*
 * Checks the text that Util_timer.Print logs for start and end marks whose times are passed in by
 * hand. The marks are static and outlive a test, so Reset must clear them before a report is
 * compared. The engine is there only to capture the log, hence no scheduler.
 */
namespace Qpnt.Shell.Tests.Sched;

public sealed class TimingMarkTests
{
    [Fact]
    public void Keys_started_together_form_one_group_as_long_as_its_slowest_member()
    {
        using var engine = new ShellEngine(withScheduler: false);
        Util_timer.Reset();
        Util_timer.mark_start("load", 1.5);
        Util_timer.mark_start("parse", 1.5);
        // A second start for a known key is ignored, whereas a second end replaces the first. The
        // group therefore lasts from 1.5 to the latest end, 6.5, which gives 5. "draw" has no end
        // and counts as 0.
        Util_timer.mark_start("load", 9);
        Util_timer.mark_end("load", 3);
        Util_timer.mark_end("load", 3.5);
        Util_timer.mark_end("parse", 6.5);
        Util_timer.mark_start("draw", 10);
        Util_timer.Print();
        var eq31 = new string('=', 31);
        var eq36 = new string('=', 36);
        Assert.Equal(new[]
        {
            eq31, "== start:1.5", "== end load:3.5", "== end parse:6.5",
            eq31, "== start:10",
            eq36, "load,parse,:5\ndraw,:0\ntotal_time:5", eq36,
        }, engine.Lines(LogLevel.Info));
    }

    [Fact]
    public void After_a_reset_the_report_has_only_the_summary()
    {
        using var engine = new ShellEngine(withScheduler: false);
        Util_timer.mark_start("x", 1);
        Util_timer.Reset();
        // Marking writes nothing by itself. Had mark_start logged its line at once, it would
        // appear here despite the reset.
        Util_timer.Print();
        var eq36 = new string('=', 36);
        Assert.Equal(new[] { eq36, "total_time:0", eq36 }, engine.Lines(LogLevel.Info));
    }
}
