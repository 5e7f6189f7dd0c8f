using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// ALSA's library prints dozens of lines to standard error while it looks for a card that is not
/// there; the output reports a missing device in one line of its own instead. The handler is
/// process-wide and stays; without libasound (another OS) there is nothing to quiet.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&Ignore);
    }

    // ALSA calls this as a variadic function; the fixed arguments arrive where they always do.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
