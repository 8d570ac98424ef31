/*
 * Checks that MainThread.Drain gets through its queue when actions throw. The tests post a mix of
 * good and throwing actions, drain the queue by hand rather than through a frame, and compare the
 * returned count with what the good actions recorded. An exception goes to the log handler, and if
 * that throws too, the text goes to standard error.
 */
using Hearth.Async;
using Hearth.Core;
using Hearth.Logging;
using Hearth.Tests.Core;

namespace Hearth.Tests.Async;

public sealed class MainThreadTests : EngineTest
{
    private sealed class FailingLogHandler : ILogHandler
    {
        public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args) => throw new IOException("log full");
        public void LogException(Exception exception, EngineObject? context) => throw new IOException("log full");
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_the_queue_runs()
    {
        var ran = new List<int>();
        MainThread.Post(() => ran.Add(1));
        MainThread.Post(() => throw new InvalidOperationException("bad action"));
        MainThread.Post(() => ran.Add(3));

        // The count covers the action that threw, so it is 3 although only two values were
        // recorded.
        Assert.Equal(3, MainThread.Drain());
        Assert.Equal([1, 3], ran);
        Assert.Contains(Log.Errors, e => e.Contains("bad action"));
    }

    [Fact]
    public void A_failing_log_handler_does_not_escape_the_drain_and_the_error_reaches_standard_error()
    {
        var ran = new List<int>();
        MainThread.Post(() => throw new InvalidOperationException("bad action"));
        MainThread.Post(() => ran.Add(2));
        MainThread.Post(() => throw new InvalidOperationException("second bad action"));
        MainThread.Post(() => ran.Add(4));

        var logger = Debug.defaultLogger;
        var previousHandler = logger.logHandler;
        var previousError = Console.Error;
        var stderr = new StringWriter();
        // Handler and error stream are both process-wide, so the finally block restores them even
        // if Drain throws. The saved handler is the recorder that EngineTest installed.
        logger.logHandler = new FailingLogHandler();
        Console.SetError(stderr);
        int count;
        try
        {
            count = MainThread.Drain();
        }
        finally
        {
            Console.SetError(previousError);
            logger.logHandler = previousHandler;
        }

        Assert.Equal(4, count);
        Assert.Equal([2, 4], ran);
        Assert.Equal(0, MainThread.PendingCount);
        string written = stderr.ToString();
        Assert.Contains("bad action", written);
        Assert.Contains("second bad action", written);
        // The handler's own exception is written out as well, not just the action errors it failed
        // to log.
        Assert.Contains("log full", written);
    }
}
