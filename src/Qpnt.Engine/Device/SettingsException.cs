namespace Qpnt.Engine;

/// <summary>
/// A setting with a bad value. Its message is one line naming the setting, the value, where the
/// value came from and what is expected, so a program can print it as it is and exit.
/// </summary>
public sealed class SettingsException : Exception
{
    /// <summary>A bad value of a setting, with the one-line message made from the parts; control characters in the value are escaped.</summary>
    /// <param name="setting">The setting's name in words, e.g. "screen size".</param>
    /// <param name="value">The value as given; null reads as empty.</param>
    /// <param name="expected">What a good value looks like, e.g. "WIDTHxHEIGHT with positive numbers".</param>
    /// <param name="origin">Where the value came from; null for a default.</param>
    public SettingsException(string setting, string? value, string expected, string? origin = null)
        : base(Format(setting, value, expected, origin))
    {
        Setting = setting;
        Value = value;
        Origin = origin;
    }

    /// <summary>The setting's name in words, e.g. "screen size".</summary>
    public string Setting { get; }

    /// <summary>The bad value as it was given; null when there was none.</summary>
    public string? Value { get; }

    /// <summary>Where the value came from: "command line", an environment variable's name, or null for a default.</summary>
    public string? Origin { get; }

    private static string Format(string setting, string? value, string expected, string? origin)
    {
        var from = origin is null ? "" : $" (from {origin})";
        return $"Invalid {setting} \"{OneLine(value ?? "")}\"{from}: expected {expected}.";
    }

    // A value with line breaks or other control characters must not break the one-line message.
    private static string OneLine(string text) =>
        text.Any(char.IsControl)
            ? string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()))
            : text;
}
