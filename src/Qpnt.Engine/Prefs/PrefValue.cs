namespace Qpnt.Engine;

/// <summary>One stored preference: its type and the value of that type (a struct, so reads do not allocate).</summary>
internal readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? Text)
{
    public static PrefValue Of(int value) => new(PrefKind.Int, value, 0f, null);

    public static PrefValue Of(float value) => new(PrefKind.Float, 0, value, null);

    public static PrefValue Of(string value) => new(PrefKind.String, 0, 0f, value);

    /// <summary>The value as the file stores it: INTEGER, REAL or TEXT.</summary>
    public object ToDbValue() => Kind switch
    {
        PrefKind.Int => Int,
        // SQLite turns NaN into NULL; NULL in a float row is read back as NaN.
        PrefKind.Float => float.IsNaN(Float) ? DBNull.Value : (double)Float,
        _ => Text ?? "",
    };
}
