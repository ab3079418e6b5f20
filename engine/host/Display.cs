using System.Runtime.InteropServices;

namespace Coil.Engine;

/// <summary>Whether a window can be opened: opening one without a reachable display ends the process, so ask first.</summary>
public static class Display
{
    /// <summary>
    /// True when DISPLAY names an X server that answers (checked by connecting to it), or when a
    /// Wayland session is named. A DISPLAY that names no running server counts as no display.
    /// </summary>
    public static bool Available()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(x)) return XServerAnswers() ?? true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    private static IntPtr _probe;

    /// <summary>
    /// Connect to the X server of DISPLAY; null when libX11 cannot be loaded. The connection is kept
    /// for the life of the process: an X server resets when its last client hangs up, and a window
    /// opened during that reset fails, so the probe must never be that last client.
    /// </summary>
    private static bool? XServerAnswers()
    {
        if (_probe != IntPtr.Zero) return true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)) return null;
        unsafe
        {
            var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            _probe = display;
            return true;
        }
    }
}
