/// <summary>What a <see cref="JsonValue"/> holds.</summary>
public enum JsonType
{
    /// <summary>The JSON null.</summary>
    Null,
    /// <summary>An object: named members in the order of the text.</summary>
    Object,
    /// <summary>An array: elements in order.</summary>
    Array,
    /// <summary>A string.</summary>
    String,
    /// <summary>A number, kept as its text (integer or fraction).</summary>
    Number,
    /// <summary>true or false.</summary>
    Boolean,
}
