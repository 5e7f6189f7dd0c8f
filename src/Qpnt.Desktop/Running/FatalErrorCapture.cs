using System.Diagnostics;
using System.IO.Pipes;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Qpnt.Desktop.Running;

/// <summary>
/// Makes what the runtime itself writes to standard error on a fatal error (a stack overflow in game
/// code prints its frames there and ends the process at once, with no managed code running after it)
/// reach the --log file as well. Standard error (descriptor 2) becomes a pipe into `tee -a`, a process
/// of its own that outlives the crash, appending to the log and copying to the standard error qpnt was
/// given. qpnt's own lines go to that original standard error directly (the log writes them to the
/// file itself), so nothing is in the file twice. Linux and macOS; where `tee` cannot start, the run
/// goes on without it.
/// </summary>
internal static class FatalErrorCapture
{
    private const int StandardError = 2;

    public static void Into(string logPath)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return;
        if (Environment.GetEnvironmentVariable("QPNT_NO_STDERR_TEE") is "1") return;
        Process tee;
        try
        {
            var info = new ProcessStartInfo("/bin/sh") { RedirectStandardInput = true, UseShellExecute = false };
            // tee's own output is descriptor 2 as it is now; -i: a Ctrl-C meant for qpnt leaves it copying to the end;
            // -p (GNU): a reader of standard error that goes away does not stop the copy into the file.
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(OperatingSystem.IsLinux() ? "exec tee -a -i -p -- \"$1\" >&2" : "exec tee -a -i -- \"$1\" >&2");
            info.ArgumentList.Add("qpnt-log");
            info.ArgumentList.Add(logPath);
            tee = Process.Start(info)!;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return;
        }
        var pipe = (PipeStream)tee.StandardInput.BaseStream;
        var original = Dup(StandardError);
        if (original < 0 || Dup2((int)pipe.SafePipeHandle.DangerousGetHandle(), StandardError) < 0) return;
        // Descriptor 2 now holds the pipe's only write end in qpnt: when qpnt ends, however it ends, tee reads to the end and exits.
        tee.StandardInput.Dispose();
        var previousError = Console.Error;
        var direct = new StreamWriter(new FileStream(new SafeFileHandle(original, ownsHandle: true), FileAccess.Write, 1), new UTF8Encoding(false)) { AutoFlush = true };
        Console.SetError(direct);
        // A stdio run sent its log lines to standard error: they keep going there, past the pipe.
        if (ReferenceEquals(Console.Out, previousError)) Console.SetOut(Console.Error);
    }

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int fd, int fd2);
}
