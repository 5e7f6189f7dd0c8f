namespace Qpnt.Engine.Tests.Device;

/// <summary>
/// A temporary user folder and environment for building desktop settings, so tests never read
/// the real environment or write into the real user folder.
/// </summary>
public sealed class SettingsScratch : IDisposable
{
    public SettingsScratch()
    {
        Root = Path.Combine(Path.GetTempPath(), "qpnt-tests", "settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        UserRoot = Path.Combine(Root, "user", "qpnt");
    }

    public string Root { get; }

    /// <summary>Where the defaults go; not created up front, so tests see that the build creates it.</summary>
    public string UserRoot { get; }

    public Dictionary<string, string> Environment { get; } = new();

    public EngineSettings Build(SettingsOverrides? overrides = null) =>
        DesktopSettingsBuilder.Build(overrides ?? new SettingsOverrides(), Environment.GetValueOrDefault, UserRoot);

    /// <summary>Replaces the placeholders {file}, {dir} and {missing} with real paths under <see cref="Root"/>.</summary>
    public string Resolve(string value)
    {
        if (value.Contains("{file}"))
        {
            var file = Path.Combine(Root, "a-file");
            File.WriteAllText(file, "x");
            value = value.Replace("{file}", file);
        }
        return value.Replace("{dir}", Root).Replace("{missing}", Path.Combine(Root, "missing"));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
