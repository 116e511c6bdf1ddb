using System.Runtime.InteropServices;

namespace Zelvano.Desktop.Window;

/// <summary>
/// ALSA's error printer, replaced by one that prints nothing. ALSA reports each device it cannot open on stderr
/// itself, below the sound library, which then says what it found; the game says it once in its own words.
/// </summary>
internal static unsafe class AlsaErrors
{
    private const string Library = "libasound.so.2";

    private static bool silenced;

    /// <summary>Where there is no ALSA (another system, or no libasound), there is nothing to silence.</summary>
    public static void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out var alsa))
        {
            return;
        }

        // The same library the sound library opens later: dlopen hands every caller the one copy, so the handler
        // set here is the one its errors meet.
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&Ignore);
            silenced = true;
        }
    }

    // ALSA's handler takes a printf format and its arguments; one that reads none of them may ignore the rest.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
