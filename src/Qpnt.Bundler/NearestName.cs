namespace Qpnt.Bundler;

/// <summary>The name a misspelling most likely meant, for "did you mean …?" in messages.</summary>
public static class NearestName
{
    /// <summary>
    /// The name in <paramref name="names"/> nearest to <paramref name="given"/> (leading dashes and
    /// case ignored; a name <paramref name="given"/> cuts short counts as nearest), or null when none
    /// is within a third of its letters.
    /// </summary>
    public static string? Of(string given, IEnumerable<string> names)
    {
        var bare = given.TrimStart('-').ToLowerInvariant();
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var name in names)
        {
            var candidate = name.TrimStart('-').ToLowerInvariant();
            var distance = bare.Length >= 2 && candidate.StartsWith(bare, StringComparison.Ordinal) ? 0 : Distance(bare, candidate);
            if (distance < bestDistance)
            {
                best = name;
                bestDistance = distance;
            }
        }
        // Further off, the guess would mislead.
        return best is not null && bestDistance <= Math.Max(1, best.TrimStart('-').Length / 3) ? best : null;
    }

    // Edits (a letter added, dropped, changed, or two swapped) from one name to the other.
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++) d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
            for (var j = 1; j <= b.Length; j++)
            {
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }
}
