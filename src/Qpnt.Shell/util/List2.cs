/// <summary>A list of rows. Row indices out of range are ignored, except by <see cref="removeAt(int)"/>.</summary>
public class List2<T>
{
    public List<List<T>?> list = new();

    public int Count => list.Count;

    public List<T>? get(int i) => (uint)i < (uint)list.Count ? list[i] : null;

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

    public void addRange(List<T> items, int i)
    {
        ArgumentNullException.ThrowIfNull(items);
        get(i)?.AddRange(items);
    }

    /// <summary>Appends a new row, which may be null.</summary>
    public void add(List<T>? row) => list.Add(row);

    public void remove(T t, int i) => get(i)?.Remove(t);

    public void removeAt(int i)
    {
        if ((uint)i >= (uint)list.Count)
            throw new ArgumentOutOfRangeException(nameof(i), i, $"There are {list.Count} rows.");
        list.RemoveAt(i);
    }

    public void removeAt(int i, int j)
    {
        var row = get(i);
        if (row is null) return;
        if ((uint)j >= (uint)row.Count)
            throw new ArgumentOutOfRangeException(nameof(j), j, $"Row {i} has {row.Count} elements.");
        row.RemoveAt(j);
    }
}
