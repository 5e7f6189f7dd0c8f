namespace Qpnt.Bundler;

/// <summary>A folder of the source tree that makes one bundle: its files directly inside it, sorted by name.</summary>
internal sealed record BundleSource(string Name, string Folder, IReadOnlyList<string> Files);
