namespace Qpnt.Engine;

/// <summary>Answers the references of template and scene JSON while member values are converted.</summary>
internal interface IReferenceSource
{
    /// <summary>The loaded asset for <c>{"$asset": …}</c> that fits <paramref name="wanted"/>; throws <see cref="FormatException"/> when none does.</summary>
    object? Asset(AssetReference reference, Type wanted);

    /// <summary>The object or component for <c>{"$ref": path}</c> that fits <paramref name="wanted"/>; throws <see cref="FormatException"/> when none does.</summary>
    object? Object(string path, Type wanted);
}
