using System.Runtime.InteropServices;

namespace Tamberlyn.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. raylib's Linux build talks to an X server and crashes (rather than
/// failing) when it cannot reach one, so the host asks the X library first. The probe's connection stays open until
/// the window is up: an X server resets when its last client leaves and refuses connections while it does, so closing
/// the probe first would make the window's own connection fail now and then.
/// </summary>
internal static partial class DisplayCheck
{
    private static IntPtr s_probe;

    /// <summary>Closes the probe's connection; the host calls it once its window is open (or failed to open).</summary>
    public static void ReleaseProbe()
    {
        if (s_probe == IntPtr.Zero) return;
        XCloseDisplay(s_probe);
        s_probe = IntPtr.Zero;
    }

    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display (DISPLAY is not set)";
            return false;
        }
        try
        {
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                reason = $"cannot reach the display {display}";
                return false;
            }
            ReleaseProbe();
            s_probe = connection;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library (libX11.so.6) is not installed";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
