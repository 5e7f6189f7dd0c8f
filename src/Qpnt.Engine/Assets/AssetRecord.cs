namespace Qpnt.Engine;

/// <summary>
/// One asset of a bundle's index: its name (case kept), kind, the archive entry holding its file,
/// and for sprites and atlases the entry of their description and the atlas region.
/// </summary>
internal sealed record AssetRecord(string Name, AssetKind Kind, string Entry, string? Data = null, string? Region = null);
