using System.Runtime.InteropServices;

namespace Qpnt.Engine;

/// <summary>
/// What kind of file a path names, following links, found without opening it: opening a FIFO
/// waits for a writer, and a device or a socket never ends, so only a regular file is read.
/// </summary>
internal static partial class FileKind
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 1;
    private const int TypeMask = 0xF000, Regular = 0x8000, Directory = 0x4000, Fifo = 0x1000, Socket = 0xC000, CharDevice = 0x2000, BlockDevice = 0x6000, Link = 0xA000;

    /// <summary>Null for a regular file (or a missing one, which the caller reports); otherwise what it is, in words.</summary>
    public static string? NotRegular(string path)
    {
        if (!OperatingSystem.IsLinux()) return System.IO.Directory.Exists(path) ? "a folder" : null;
        var buffer = new byte[256];
        if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return null;
        // statx's layout is the same on every architecture: stx_mode is the 16 bits at offset 28.
        var mode = BitConverter.ToUInt16(buffer, 28) & TypeMask;
        return mode switch
        {
            Regular => null,
            Directory => "a folder",
            Fifo => "a FIFO",
            Socket => "a socket",
            CharDevice or BlockDevice => "a device",
            Link => "a link",
            _ => "not a regular file",
        };
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
}
