using System.Globalization;

/// <summary>
/// Named start and end marks on any clock the caller reads, reported to the debug log. Keys that
/// start at the same time form one group, whose duration is that of its slowest member.
/// </summary>
public static class Util_timer
{
    private static readonly Dictionary<double, List<string>> time_to_key = new();
    private static readonly Dictionary<string, double> start_time = new();
    private static readonly Dictionary<string, double> end_time = new();

    /// <summary>Forgets every mark and group, so keys can be started afresh.</summary>
    public static void Reset()
    {
        time_to_key.Clear();
        start_time.Clear();
        end_time.Clear();
    }

    /// <summary>Records the key's start; a key already started keeps its first start.</summary>
    public static void mark_start(string key, double time)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (start_time.ContainsKey(key)) return;
        if (!time_to_key.TryGetValue(time, out var keys)) time_to_key[time] = keys = new List<string>();
        if (!keys.Contains(key)) keys.Add(key);
        start_time[key] = time;
    }

    /// <summary>Records or replaces the key's end.</summary>
    public static void mark_end(string key, double time)
    {
        ArgumentNullException.ThrowIfNull(key);
        end_time[key] = time;
    }

    /// <summary>Writes each group's start and ends, then a summary of group durations and their total.</summary>
    public static void Print()
    {
        foreach (var line in ReportLines()) Loger.Debug(line);
    }

    internal static List<string> ReportLines()
    {
        var lines = new List<string>();
        var groups = new List<(string Names, double Duration)>();
        var total = 0.0;
        foreach (var (t, keys) in time_to_key)
        {
            lines.Add(new string('=', 31));
            lines.Add("== start:" + Text(t));
            var names = "";
            var duration = 0.0;
            foreach (var k in keys)
            {
                names += k + ",";
                if (end_time.TryGetValue(k, out var e))
                {
                    lines.Add("== end " + k + ":" + Text(e));
                    duration = Math.Max(duration, e - t);
                }
            }
            total += duration;
            groups.Add((names, duration));
        }
        lines.Add(new string('=', 36));
        lines.Add(string.Concat(groups.Select(g => g.Names + ":" + Text(g.Duration) + "\n")) + "total_time:" + Text(total));
        lines.Add(new string('=', 36));
        return lines;
    }

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);
}
