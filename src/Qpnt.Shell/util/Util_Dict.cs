/// <summary>Dictionary helpers that add-or-replace and trim to a size.</summary>
public static class Util_Dict<J, K> where J : notnull
{
    /// <summary>Adds the entry, or replaces the value of a present key.</summary>
    public static void Add(Dictionary<J, K> dict, J j, K k)
    {
        ArgumentNullException.ThrowIfNull(dict);
        dict[j] = k;
    }

    /// <summary>Adds pairs by index for every index both lists have; the longer list's extra elements are ignored.</summary>
    public static void Add(Dictionary<J, K> dict, List<J> jList, List<K> kList)
    {
        ArgumentNullException.ThrowIfNull(dict);
        ArgumentNullException.ThrowIfNull(jList);
        ArgumentNullException.ThrowIfNull(kList);
        var n = Math.Min(jList.Count, kList.Count);
        for (var i = 0; i < n; i++) dict[jList[i]] = kList[i];
    }

    /// <summary>The value of <paramref name="j"/>, or the default value when the key is absent.</summary>
    /// <param name="dict">The dictionary to read.</param>
    /// <param name="j">The key.</param>
    public static K? Get(Dictionary<J, K> dict, J j)
    {
        ArgumentNullException.ThrowIfNull(dict);
        return dict.TryGetValue(j, out var k) ? k : default;
    }

    /// <summary>
    /// Keeps <paramref name="count"/> entries by dropping the first ones in enumeration order, which
    /// is insertion order while nothing was removed: the oldest go, the newest stay.
    /// </summary>
    public static void LimitCount(Dictionary<J, K> dict, int count)
    {
        ArgumentNullException.ThrowIfNull(dict);
        if (count >= dict.Count) return;
        var n = dict.Count - Math.Max(count, 0);
        var drop = new List<J>(n);
        foreach (var key in dict.Keys)
        {
            if (drop.Count == n) break;
            drop.Add(key);
        }
        foreach (var key in drop) dict.Remove(key);
    }
}
