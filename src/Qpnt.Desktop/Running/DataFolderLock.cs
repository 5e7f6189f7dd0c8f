using System.Globalization;
using System.Text;

namespace Qpnt.Desktop.Running;

/// <summary>
/// One data folder, one qpnt: `run` and `update` hold DATA/qpnt.lock for as long as they run. The
/// hold is a record lock on the open file, which the system lets go of when the process ends in
/// any way, so a lock left by a crash is no lock at all; the file's text (the holder's process id
/// and command) only names the holder to whoever is refused.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "qpnt.lock";

    // The locked byte lies past the holder's text, so a refused process can still read that text.
    private const long LockedByte = 4096;

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the lock of <paramref name="dataDir"/> for <paramref name="command"/>; the refusal, or null with <paramref name="held"/> set.</summary>
    public static string? Take(string dataDir, string command, out DataFolderLock? held)
    {
        held = null;
        var path = Path.Combine(dataDir, FileName);
        FileStream file;
        try
        {
            Directory.CreateDirectory(dataDir);
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder {dataDir} cannot be used: {e.Message}";
        }
        try
        {
            // No record locks on macOS: the run goes on unguarded there rather than not at all.
            if (!OperatingSystem.IsMacOS()) file.Lock(LockedByte, 1);
        }
        catch (IOException)
        {
            var holder = Holder(file);
            file.Dispose();
            return $"the data folder {dataDir} is in use by another qpnt ({holder}); give this one a data folder of its own with --data DIR.";
        }
        var text = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId} {command}\n"));
        file.SetLength(0);
        file.Write(text);
        held = new DataFolderLock(file);
        return null;
    }

    private static string Holder(FileStream file)
    {
        try
        {
            var buffer = new byte[256];
            file.Position = 0;
            var text = Encoding.UTF8.GetString(buffer, 0, file.Read(buffer)).Trim();
            var space = text.IndexOf(' ');
            return space > 0 ? $"process {text[..space]}, qpnt {text[(space + 1)..]}" : "a process that has not said which yet";
        }
        catch (IOException)
        {
            return "a process that cannot be named";
        }
    }

    public void Dispose() => _file.Dispose();
}
