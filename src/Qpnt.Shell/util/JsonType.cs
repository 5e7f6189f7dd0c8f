/// <summary>What a <see cref="JsonValue"/> holds.</summary>
public enum JsonType
{
    Null,
    Object,
    Array,
    String,
    Number,
    Boolean,
}
