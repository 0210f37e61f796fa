using System.Runtime.InteropServices;

namespace Gloam.Desktop.Audio;

/// <summary>
/// Keeps the Linux sound library from printing its own complaints (some thirty lines on a machine without a sound
/// card) on standard error: the app says "no sound device" once, in its own words.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool s_done;

    /// <summary>Installs a handler that drops the library's messages; does nothing where the library is absent.</summary>
    public static void Install()
    {
        if (s_done || !OperatingSystem.IsLinux()) return;
        s_done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler;
        set(&Ignore);
    }

    // The library's handler takes a format and further arguments; they are left unread, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }
}
