using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tumblewick.Platform;

/// <summary>
/// Keeps the Linux sound library's own error lines off stderr. Opening the sound device on a
/// machine without a card makes libasound print some thirty lines while the sound backend probes
/// for a device; the game says "no sound" in one line of its own instead.
/// </summary>
/// <remarks>
/// libasound routes every such line through one replaceable handler, so a no-op handler silences
/// exactly those lines and nothing else. Pointing file descriptor 2 elsewhere around the device
/// start-up would do too, but it would swallow whatever any other thread or library writes there
/// meanwhile (a runtime fault message included), and a missed restore would lose stderr for the
/// rest of the run. When the library is not there nothing is done: the sound backend then does
/// not use it either.
/// </remarks>
internal static unsafe class AlsaMessages
{
    private static bool installed;

    public static void Silence()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        // The library stays loaded for the rest of the run: it holds a pointer to the handler.
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&Ignore);
    }

    // The handler is variadic in C; the arguments after the format are left where the caller put
    // them, which the C calling conventions of Linux allow.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }
}
