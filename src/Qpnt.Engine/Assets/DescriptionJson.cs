using System.Text.Json;

namespace Qpnt.Engine;

/// <summary>Reading the small JSON descriptions of a bundle (atlases, sprites, materials, curves) with clear errors.</summary>
internal static class DescriptionJson
{
    public static JsonDocument Parse(ReadOnlyMemory<byte> json, string what)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The {what} is not valid JSON: {e.Message}");
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new InvalidDataException($"The {what} is not a JSON object.");
        }
        return doc;
    }

    /// <summary>The member converted to <typeparamref name="T"/>, or <paramref name="fallback"/> when absent.</summary>
    public static T Get<T>(JsonElement obj, string member, T fallback, string? where = null)
    {
        if (!obj.TryGetProperty(member, out var v)) return fallback;
        try
        {
            return (T)JsonValueConverter.Convert(v, typeof(T), refs: null)!;
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"{(where is null ? "" : where + ": ")}\"{member}\" {e.Message}");
        }
    }
}
