using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// Routes Raylib's own messages into the engine log (channel "raylib"). Raylib prints through C's
/// buffered stdout, which would interleave badly with the engine's lines; and its start-up chatter
/// is of no use to a player, so only warnings and errors pass unless asked for.
/// </summary>
internal static unsafe class RaylibLog
{
    private static TraceLogLevel _minimum = TraceLogLevel.Warning;
    private static int _muted;

    /// <summary>Installs the route once per process; later calls only change the level.</summary>
    public static void Install(bool verbose)
    {
        _minimum = verbose ? TraceLogLevel.Info : TraceLogLevel.Warning;
        RL.SetTraceLogLevel(_minimum);
        // Formatting Raylib's printf-style arguments needs the C library's vsnprintf with the
        // platform's va_list; only Unix-like systems pass it as a plain pointer.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            RL.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Drops Raylib's messages while a step reports its outcome itself (the audio device).</summary>
    public static MuteScope Mute() => new();

    internal readonly struct MuteScope : IDisposable
    {
        public MuteScope() => Interlocked.Increment(ref _muted);

        public void Dispose() => Interlocked.Decrement(ref _muted);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (level < (int)_minimum || Volatile.Read(ref _muted) > 0) return;
            const int size = 1024;
            var buffer = stackalloc byte[size];
            var written = vsnprintf(buffer, size, format, args);
            if (written < 0) return;
            var text = Marshal.PtrToStringUTF8((nint)buffer) ?? "";
            var engineLevel = level >= (int)TraceLogLevel.Error ? LogLevel.Error
                : level == (int)TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info;
            EngineLog.Write(engineLevel, "raylib", text);
        }
        catch
        {
            // An exception must not cross back into C; a lost log line is the lesser harm.
        }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
