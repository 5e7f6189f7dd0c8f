/*
 * Turns a setting's text into a checked value, such as a full path, a screen size, a safe area or
 * a device id. DesktopSettingsBuilder picks the text and hands it over with its origin, which goes
 * into the error so that the user knows what to correct. No state is kept between calls, but the
 * screen size must be known before the safe area, which is checked against it. Numbers are read
 * with the invariant culture, so a text means the same in every locale.
 */
using System.Globalization;

namespace Qpnt.Engine;

/// <summary>Parsing and checking of setting texts; every failure is a <see cref="SettingsException"/>.</summary>
internal static class SettingValues
{
    internal const int MaxScreenSide = 16384;
    private const int MaxDeviceIdLength = 128;

    /// <summary>The folder's full path; created when <paramref name="create"/>, otherwise it must exist.</summary>
    public static string Folder(string setting, string value, string? origin, bool create)
    {
        var full = FullPath(setting, value, origin);
        // A file here would fail the later steps too, but with a less exact message.
        if (File.Exists(full)) throw new SettingsException(setting, value, "a folder, but that path is a file", origin);
        if (!create)
        {
            if (!Directory.Exists(full)) throw new SettingsException(setting, value, "an existing folder", origin);
            return full;
        }
        try
        {
            // Makes missing parent folders as well and does nothing when the folder exists, so
            // repeated runs need no check.
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException(setting, value, $"a folder that can be created ({e.Message})", origin);
        }
        return full;
    }

    /// <summary>
    /// Checks the path alone; the file is neither opened nor created here.
    /// </summary>
    public static string LogFile(string value, string? origin)
    {
        var full = FullPath("log file", value, origin);
        if (Directory.Exists(full)) throw new SettingsException("log file", value, "a file, but that path is a folder", origin);
        return full;
    }

    /// <summary>The full path of a PEM file that holds at least one certificate.</summary>
    public static string TrustedRoots(string value, string? origin)
    {
        var full = FullPath("trusted root certificates", value, origin);
        // Loaded only so that a bad file fails at startup; the settings keep just the path.
        _ = Qpnt.Engine.TrustedRoots.Load(full, origin);
        return full;
    }

    public static (int Width, int Height) ScreenSize(string value, string? origin)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2 && TryInt(parts[0], out var w) && TryInt(parts[1], out var h)
            && w is > 0 and <= MaxScreenSide && h is > 0 and <= MaxScreenSide)
            return (w, h);
        throw new SettingsException("screen size", value, $"WxH with whole numbers from 1 to {MaxScreenSide}, e.g. 750x1334", origin);
    }

    public static Rect SafeArea(string value, string? origin, int screenWidth, int screenHeight)
    {
        var parts = value.Split(',');
        var n = new float[4];
        var ok = parts.Length == 4;
        // The count is tested first, so a short list never indexes past its end.
        for (var i = 0; ok && i < 4; i++) ok = TryFloat(parts[i], out n[i]);
        if (!ok)
            throw new SettingsException("safe area", value, "four numbers x,y,w,h, e.g. 0,68,750,1198", origin);
        var area = new Rect(n[0], n[1], n[2], n[3]);
        // Edges may touch the screen's: on 750x1334, 0,68,750,1198 reaches 750 and 1266 and
        // passes.
        if (area.Width <= 0 || area.Height <= 0 || area.X < 0 || area.Y < 0 || area.XMax > screenWidth || area.YMax > screenHeight)
            throw new SettingsException("safe area", value, $"a rectangle with a positive size inside the {screenWidth}x{screenHeight} screen", origin);
        return area;
    }

    public static string DeviceId(string value, string? origin)
    {
        // The text is not trimmed, so even a trailing space is refused.
        if (value.Length is 0 or > MaxDeviceIdLength || value.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            throw new SettingsException("device id", value, $"1 to {MaxDeviceIdLength} characters without spaces", origin);
        return value;
    }

    private static string FullPath(string setting, string value, string? origin)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new SettingsException(setting, value, "a path", origin);
        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new SettingsException(setting, value, $"a valid path ({e.Message})", origin);
        }
    }

    /// <summary>
    /// Signs parse here, so "-5" is refused by the caller's range check, not by this method.
    /// </summary>
    private static bool TryInt(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// "NaN" parses as a float and would slip through the safe area's comparisons, which are all
    /// false for it; hence the finite check.
    /// </summary>
    private static bool TryFloat(string text, out float value) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
