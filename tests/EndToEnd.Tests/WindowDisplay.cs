using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>
/// The X display window tests draw on: DISPLAY when it is set, else an Xvfb of our own on a free
/// display number, stopped when the tests are done.
/// </summary>
public sealed class WindowDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public WindowDisplay()
    {
        if (!WindowEnvironment.CanOpenWindow) return;
        if (WindowEnvironment.ExistingDisplay is { } existing)
        {
            Display = existing;
            return;
        }
        for (int n = 140; n < 240 && _xvfb == null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var xvfb = Process.Start(new ProcessStartInfo(WindowEnvironment.XvfbPath!, $":{n} -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            xvfb.BeginErrorReadLine();
            xvfb.BeginOutputReadLine();
            // Ready once its socket appears; gone early means the number was taken after all.
            var waited = Stopwatch.StartNew();
            while (!xvfb.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && waited.Elapsed < TimeSpan.FromSeconds(15))
                Thread.Sleep(20);
            if (xvfb.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Stop(xvfb);
                continue;
            }
            _xvfb = xvfb;
            Display = $":{n}";
        }
        if (Display == null) throw new InvalidOperationException("Xvfb could not be started on any display number from :140 to :239.");
    }

    /// <summary>The DISPLAY value to give the player.</summary>
    public string? Display { get; }

    public void Dispose()
    {
        if (_xvfb != null) Stop(_xvfb);
    }

    /// <summary>Stops Xvfb with SIGTERM so that it removes its lock file and socket; kills it if it does not go.</summary>
    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                kill(process.Id, 15);
                if (!process.WaitForExit(5000))
                {
                    process.Kill();
                    process.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
