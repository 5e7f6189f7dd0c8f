using System.Text;

namespace daFramework;

public sealed partial class da_update
{
    /// <summary>Counts and keys of every registry, logged every five scaled seconds when debug logging is on.</summary>
    internal string ReportText()
    {
        var sb = new StringBuilder("update: ");
        foreach (var key in event_update.Keys) sb.Append('[').Append(key).Append("],");
        sb.Append("\ninterval: ");
        foreach (var key in event_interval.Keys) sb.Append('[').Append(key).Append("],");
        sb.Append("\ntweener: ");
        var tc = 0;
        foreach (var (key, list) in tweener_list)
        {
            sb.Append('[').Append(key).Append('_').Append(list.Count).Append("],");
            tc += list.Count;
        }
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "uc:{0}, ic:{1}, lc:{2}, tc:{3} \n{4}",
            event_update.Count, event_interval.Count, event_later.Count, tc, sb);
    }

    private void Report()
    {
        // The text is built only when it will be written.
        if (Loger.isDebug) Loger.Debug(ReportText());
    }

    /// <summary>Pending delayed calls in run order (tests and diagnostics).</summary>
    internal IEnumerable<(object Key, double EndTime)> PendingLater => event_later.InRunOrder();
}
