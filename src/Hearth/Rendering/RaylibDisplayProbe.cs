using System.Runtime.InteropServices;

namespace Hearth.Rendering;

/// <summary>
/// Checks that the X display named by DISPLAY can be opened before the window library tries: the
/// library does not recover from a display it cannot open (it crashes the process), so a wrong
/// DISPLAY must be caught here and turned into a clear error.
/// </summary>
internal static class RaylibDisplayProbe
{
    private delegate nint XOpenDisplay(nint name);
    private delegate int XCloseDisplay(nint display);

    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    internal static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (string.IsNullOrEmpty(display))
            return wayland ? null : "No display to open a window on (DISPLAY is not set). Run with --headless, or under Xvfb: Xvfb :99 & export DISPLAY=:99";
        // Without the X client library the window library cannot use X either; let it report that itself.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return null;
            var handle = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(open)(0);
            if (handle == 0)
                return wayland ? null : $"The X display '{display}' cannot be opened (is the X server or Xvfb running?).";
            Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(close)(handle);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
