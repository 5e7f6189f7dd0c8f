/// <summary>Helpers for lists of lists.</summary>
public static class Util_List<T>
{
    /// <summary>A new, empty list of lists.</summary>
    public static List<List<T>> newList2() => new();
}
