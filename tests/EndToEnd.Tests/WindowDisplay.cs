using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>
/// The X display window tests draw on: DISPLAY when it is set, else an Xvfb of our own on a display
/// number it chooses, stopped when the tests are done.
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
        // Xvfb picks a free display number itself and writes it to stdout once it accepts clients:
        // choosing a number here would race with other test runs starting an Xvfb at the same time.
        // -noreset: by default the server resets when its last client leaves, and a player started
        // during that reset cannot connect; the tests start players one after another.
        var xvfb = Process.Start(new ProcessStartInfo(WindowEnvironment.XvfbPath!, "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp -noreset")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(number.Result, out int n))
        {
            Stop(xvfb);
            throw new InvalidOperationException("Xvfb did not report a display within 15 seconds.");
        }
        _xvfb = xvfb;
        Display = $":{n}";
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
