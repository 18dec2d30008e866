using System.Runtime.InteropServices;

namespace Cannonfall.Desktop;

/// <summary>
/// Checks, before InitWindow, that an X display with GLX can be opened: without one raylib's window set-up
/// crashes the process (a segfault, not an exception), so the window mode asks first and exits with a message.
/// A missing or broken GL driver cannot be seen from here. Other platforms are not checked.
/// </summary>
public static partial class DisplayGuard
{
    /// <summary>Why no window can be opened on this machine, or null when one can.</summary>
    public static string? WhyNoDisplay()
        => OperatingSystem.IsLinux() ? Probe(Environment.GetEnvironmentVariable("DISPLAY")) : null;

    /// <summary>Why an X display named <paramref name="display"/> (the value of DISPLAY) cannot host a GL window, or null.</summary>
    public static string? Probe(string? display)
    {
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set (start Xvfb or run under xvfb-run, or use --headless)";
        IntPtr d;
        try
        {
            d = XOpenDisplay(display);
        }
        catch (DllNotFoundException)
        {
            return "libX11.so.6 is not installed";
        }
        if (d == IntPtr.Zero) return $"cannot open X display '{display}'";
        try
        {
            if (glXQueryExtension(d, out _, out _) == 0) return $"X display '{display}' has no GLX extension (an Xvfb screen needs depth 24)";
        }
        catch (DllNotFoundException)
        {
            return "libGL.so.1 is not installed";
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
