/// <summary>Two-dimensional arrays and list helpers for game code.</summary>
public static class Util_Array<T>
{
    /// <summary>Removes and returns the last element; the default value for an empty list.</summary>
    public static T? Pop(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) return default;
        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        return last;
    }

    /// <summary>A new jagged array of <paramref name="x"/> rows of <paramref name="y"/> default elements each; throws for a negative size.</summary>
    /// <param name="x">The number of rows.</param>
    /// <param name="y">The number of elements in each row.</param>
    public static T[][] newArray2(int x, int y)
    {
        if (x < 0) throw new ArgumentOutOfRangeException(nameof(x), x, "A row count cannot be negative.");
        if (y < 0) throw new ArgumentOutOfRangeException(nameof(y), y, "A column count cannot be negative.");
        var rows = new T[x][];
        for (var i = 0; i < x; i++) rows[i] = new T[y];
        return rows;
    }

    /// <summary>A new list with the elements of <paramref name="array"/> in order; the array is not shared.</summary>
    public static List<T> arrayToList(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        return new List<T>(array);
    }

    /// <summary>A new x by y array with the top-left part of <paramref name="copy"/>, which must be at least that large.</summary>
    public static T[][] copyArray2(T[][] copy, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(copy);
        if (copy.Length < x)
            throw new ArgumentException($"The source has {copy.Length} rows; {x} are to be copied.", nameof(copy));
        var result = newArray2(x, y);
        for (var i = 0; i < x; i++)
        {
            var row = copy[i] ?? throw new ArgumentException($"Row {i} of the source is null.", nameof(copy));
            if (row.Length < y)
                throw new ArgumentException($"Row {i} of the source has {row.Length} columns; {y} are to be copied.", nameof(copy));
            Array.Copy(row, result[i], y);
        }
        return result;
    }
}
