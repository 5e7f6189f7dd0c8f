using System.Text;

namespace Qpnt.Desktop.Cli;

/// <summary>
/// A writer of standard output or error for a command's lines: UTF-8 straight to the file
/// descriptor, every write passed on at once, safe from any thread. The first use of
/// Console.Out or Console.Error sets the console up (the terminal's settings and signals), which
/// costs a short command such as `qpnt update` about 10 ms that none of its lines needs.
/// </summary>
internal static class StandardWriter
{
    /// <param name="descriptor">1 for standard output, 2 for standard error.</param>
    /// <param name="console">The Console writer, taken on Windows.</param>
    public static TextWriter Open(int descriptor, Func<TextWriter> console)
    {
        if (OperatingSystem.IsWindows()) return console();
        return TextWriter.Synchronized(new StreamWriter(new DescriptorStream(descriptor), new UTF8Encoding(false), 256) { AutoFlush = true });
    }
}
