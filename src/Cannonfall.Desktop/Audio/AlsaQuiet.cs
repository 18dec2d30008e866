using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cannonfall.Desktop.Audio;

/// <summary>
/// On a machine without a sound card ALSA writes some forty lines of complaints to standard error while raylib
/// probes for a device. The game reports a missing device in one line of its own, so ALSA's error printer is
/// replaced by one that prints nothing. Harmless where ALSA is not installed.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    private static bool applied;

    public static void Apply()
    {
        if (applied || !OperatingSystem.IsLinux()) return;
        applied = true;
        try
        {
            _ = snd_lib_error_set_handler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    // ALSA's handler is variadic; the fixed arguments arrive in the same registers, and the rest are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(IntPtr handler);
}
