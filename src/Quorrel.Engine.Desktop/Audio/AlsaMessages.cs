using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Keeps the Linux sound library from printing its own error lines to the console (dozens of them
/// on a machine without a sound card); the window library reports whether the device opened.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _silenced;

    /// <summary>Installs a handler that drops the sound library's messages; does nothing elsewhere.</summary>
    public static void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux())
            return;
        _silenced = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
            return;
        var setHandler = (delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)export;
        _ = setHandler(&Drop);
    }

    // The handler is variadic in C; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
