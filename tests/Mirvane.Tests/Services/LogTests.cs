/*
 * Pins the tag and severity that each Log entry point gives its message, read back through a
 * LogCapture.
 */
using Mirvane.TestSupport;
using Hearth.Logging;
using Mirvane.Core;

namespace Mirvane.Tests.Services;

public class LogTests
{
    [Fact]
    public void Each_entry_tags_its_message_and_logs_it_at_its_severity()
    {
        using var log = new LogCapture();
        Log.Print("ready");
        // A null message is logged as the tag and its trailing space alone.
        Log.PrintWarning(null);
        Log.PrintError(42);

        Assert.Equal(new[]
        {
            (LogType.Log, "[Mirvane] ready"),
            (LogType.Warning, "<color=#ffa673>[Mirvane Warnning]</color> "),
            (LogType.Error, "<color=#db4259>[Mirvane Error]</color> 42"),
        }, log.Messages);
    }
}
