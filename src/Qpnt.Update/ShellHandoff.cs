using System.Runtime.InteropServices;

namespace Qpnt.Update;

/// <summary>
/// Hands a command line to the shell program (qpnt-shell, next to this one) by exec: the process
/// becomes it, so its id, standard streams, signals and exit code are the shell's own.
/// </summary>
internal static unsafe class ShellHandoff
{
    private const string ShellName = "qpnt-shell";

    public static int Run(string[] args)
    {
        var shell = Path.Combine(AppContext.BaseDirectory, ShellName);
        var argv = new nint[args.Length + 2];
        try
        {
            argv[0] = Marshal.StringToCoTaskMemUTF8(shell);
            for (var i = 0; i < args.Length; i++) argv[i + 1] = Marshal.StringToCoTaskMemUTF8(args[i]);
            fixed (nint* list = argv) execv((byte*)argv[0], (byte**)list);
            // exec returns only when it failed.
            Console.Error.WriteLine($"qpnt: error: cannot start {shell}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())} (publish qpnt again: make build)");
            return 127;
        }
        finally
        {
            foreach (var p in argv) Marshal.FreeCoTaskMem(p);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int execv(byte* path, byte** argv);
}
