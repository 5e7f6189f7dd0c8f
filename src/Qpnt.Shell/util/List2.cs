/// <summary>A list of rows. Row indices out of range are ignored, except by <see cref="removeAt(int)"/>.</summary>
public class List2<T>
{
    /// <summary>The rows in order; a row may be null until something is added to it.</summary>
    public List<List<T>?> list = new();

    /// <summary>The number of rows.</summary>
    public int Count => list.Count;

    /// <summary>Row <paramref name="i"/>, or null when it is out of range or null.</summary>
    public List<T>? get(int i) => (uint)i < (uint)list.Count ? list[i] : null;

    /// <summary>Element <paramref name="j"/> of row <paramref name="i"/>, or the default value when either is out of range.</summary>
    /// <param name="i">The row.</param>
    /// <param name="j">The element within the row.</param>
    public T? get(int i, int j)
    {
        var row = get(i);
        return row is not null && (uint)j < (uint)row.Count ? row[j] : default;
    }

    /// <summary>Appends to row i, making the row when it is null.</summary>
    public void add(T t, int i)
    {
        if ((uint)i >= (uint)list.Count) return;
        (list[i] ??= new List<T>()).Add(t);
    }

    /// <summary>Appends <paramref name="items"/> to row <paramref name="i"/>; nothing happens for a row out of range or null.</summary>
    /// <param name="items">The elements to append, in order.</param>
    /// <param name="i">The row.</param>
    public void addRange(List<T> items, int i)
    {
        ArgumentNullException.ThrowIfNull(items);
        get(i)?.AddRange(items);
    }

    /// <summary>Appends a new row, which may be null.</summary>
    public void add(List<T>? row) => list.Add(row);

    /// <summary>Removes the first occurrence of <paramref name="t"/> from row <paramref name="i"/>; nothing happens for a row out of range or null.</summary>
    /// <param name="t">The element.</param>
    /// <param name="i">The row.</param>
    public void remove(T t, int i) => get(i)?.Remove(t);

    /// <summary>Removes row <paramref name="i"/>; the rows after it move up one. Throws for an index out of range.</summary>
    public void removeAt(int i)
    {
        if ((uint)i >= (uint)list.Count)
            throw new ArgumentOutOfRangeException(nameof(i), i, $"There are {list.Count} rows.");
        list.RemoveAt(i);
    }

    /// <summary>Removes element <paramref name="j"/> of row <paramref name="i"/>; nothing happens for a row out of range or null, and an element out of range throws.</summary>
    /// <param name="i">The row.</param>
    /// <param name="j">The element within the row.</param>
    public void removeAt(int i, int j)
    {
        var row = get(i);
        if (row is null) return;
        if ((uint)j >= (uint)row.Count)
            throw new ArgumentOutOfRangeException(nameof(j), j, $"Row {i} has {row.Count} elements.");
        row.RemoveAt(j);
    }
}
