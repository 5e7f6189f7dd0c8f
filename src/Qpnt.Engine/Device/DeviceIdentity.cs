namespace Qpnt.Engine;

/// <summary>
/// The desktop's stable device id: generated once, kept in <c>device-id</c> under the user's qpnt
/// folder, and read back by every later run.
/// </summary>
internal static class DeviceIdentity
{
    internal const string FileName = "device-id";

    public static string LoadOrCreate(string userRoot)
    {
        var path = Path.Combine(userRoot, FileName);
        try
        {
            Directory.CreateDirectory(userRoot);
            var existing = TryRead(path);
            if (existing is not null) return existing;
            var damaged = File.Exists(path);
            if (damaged) EngineLog.Warning($"Device id file {path} holds no valid id; a new id replaces it.", "device");

            // Written to a temporary file first and renamed, so no reader ever sees half an id.
            var fresh = Guid.NewGuid().ToString("N");
            var temp = $"{path}.{Environment.ProcessId}.tmp";
            File.WriteAllText(temp, fresh);
            try
            {
                File.Move(temp, path, overwrite: damaged);
                return fresh;
            }
            catch (IOException) when (TryRead(path) is { } winner)
            {
                // Another process created the id at the same moment; its id is the device's.
                File.Delete(temp);
                return winner;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException("device id file", path, $"a file that can be read and written ({e.Message}), or QPNT_DEVICE_ID set");
        }
    }

    private static string? TryRead(string path)
    {
        if (!File.Exists(path)) return null;
        var text = File.ReadAllText(path).Trim();
        return text.Length is > 0 and <= 128 && !text.Any(char.IsWhiteSpace) ? text : null;
    }
}
