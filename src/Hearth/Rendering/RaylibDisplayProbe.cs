using System.Runtime.InteropServices;

namespace Hearth.Rendering;

/// <summary>
/// Checks that the X display named by DISPLAY can be opened before the window library tries: the
/// library does not recover from a display it cannot open (it crashes the process), so a wrong
/// DISPLAY must be caught here and turned into a clear error.
/// </summary>
/// <remarks>
/// The probe's connection is held until the window is open: an X server started without
/// <c>-noreset</c> (Xvfb's default) resets itself when its last client leaves, and a window library
/// connecting during that reset fails. Closing the probe first would make the probe itself that
/// last client.
/// </remarks>
internal static class RaylibDisplayProbe
{
    private delegate nint XOpenDisplay(nint name);
    private delegate int XCloseDisplay(nint display);

    /// <summary>
    /// Null when a window can be tried, with <paramref name="held"/> the probe's open connection (to be
    /// disposed once the window is open, or null when there is nothing to hold); otherwise why not.
    /// </summary>
    internal static string? WhyNoDisplay(out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (string.IsNullOrEmpty(display))
            return wayland ? null : "No display to open a window on (DISPLAY is not set). Run with --headless, or under Xvfb: Xvfb :99 & export DISPLAY=:99";
        // Without the X client library the window library cannot use X either; let it report that itself.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        var handle = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(open)(0);
        if (handle == 0)
        {
            NativeLibrary.Free(x11);
            return wayland ? null : $"The X display '{display}' cannot be opened (is the X server or Xvfb running?).";
        }
        held = new Connection(x11, handle, Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(close));
        return null;
    }

    /// <summary>The probe's open display connection; closing it also unloads the client library.</summary>
    private sealed class Connection(nint library, nint display, XCloseDisplay close) : IDisposable
    {
        private bool _closed;

        public void Dispose()
        {
            if (_closed) return;
            _closed = true;
            close(display);
            NativeLibrary.Free(library);
        }
    }
}
