/*
 * Drives Logger with a handler that only records what reaches it, then compares those records with
 * the expected ones. Each test makes its own handler and logger, so no state passes between tests.
 * The cases cover the type filter, the format strings, the on/off switch, and the missing handler.
 * The last group follows exceptions that carry a second, interpreted stack under the "StackTrace"
 * key of Exception.Data: Logger gathers those texts along the inner-exception chain and puts them
 * in front of the runtime's own trace.
 */
using Hearth.Core;
using Hearth.Logging;
using Mirvane.Core;

namespace Mirvane.Tests.Services;

public class LoggerTests
{
    private sealed class RecordingHandler : ILogHandler
    {
        public readonly List<(LogType Type, string Format, object?[] Args)> Formats = new();
        public readonly List<(Exception Exception, string? StackTrace)> Exceptions = new();
        public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args) => Formats.Add((logType, format, args));
        /// <summary>
        /// Reads the trace at the moment of the call, so a test sees the text the handler would
        /// have seen, whatever happens to the exception later.
        /// </summary>
        public void LogException(Exception exception, EngineObject? context) => Exceptions.Add((exception, exception.StackTrace));
    }

    /// <summary>
    /// Each allowed list must stand in ascending enum value order, because it is compared as a
    /// sequence with records made while looping over Enum.GetValues, which sorts by value.
    /// </summary>
    [Theory]
    [InlineData(LogType.Log, new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception })]
    [InlineData(LogType.Warning, new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Exception })]
    [InlineData(LogType.Error, new[] { LogType.Error, LogType.Exception })]
    [InlineData(LogType.Exception, new[] { LogType.Exception })]
    public void The_filter_lets_through_what_is_at_most_as_verbose_and_always_exceptions(LogType filter, LogType[] allowed)
    {
        var handler = new RecordingHandler();
        var logger = new Logger(handler) { filterLogType = filter };
        foreach (LogType type in Enum.GetValues<LogType>())
        {
            Assert.Equal(allowed.Contains(type), logger.IsLogTypeAllowed(type));
            logger.Log(type, "m");
            logger.LogFormat(type, "{0}", "f");
        }
        logger.LogException(new InvalidOperationException());

        // Every allowed type leaves two records, one from Log and one from LogFormat. With the
        // filter at Error the sequence is Error, Error, Exception, Exception.
        Assert.Equal(allowed.SelectMany(t => new[] { t, t }), handler.Formats.Select(f => f.Type));
        // LogException has its own handler method, so its call adds nothing to Formats and must
        // pass under every filter in the table.
        Assert.Single(handler.Exceptions);
    }

    [Fact]
    public void Messages_reach_the_handler_in_the_tag_formats()
    {
        var handler = new RecordingHandler();
        var logger = new Logger(handler);
        logger.Log("Net", "connected");
        logger.LogWarning("Net", 1.5);
        logger.LogError("Net", null);
        logger.Log(LogType.Log, (object?)null);
        logger.LogFormat(LogType.Log, "{0}-{1}", 1, 2);

        // Format and arguments are compared apart, which shows that the logger passes them on
        // unmerged. string.Join would print a null argument as nothing, so the word Null has to
        // come from the logger.
        Assert.Equal(new[]
        {
            "Log {0}: {1} Net|connected",
            "Warning {0}: {1} Net|1.5",
            "Error {0}: {1} Net|Null",
            "Log {0} Null",
            "Log {0}-{1} 1|2",
        }, handler.Formats.Select(f => $"{f.Type} {f.Format} {string.Join("|", f.Args)}"));
    }

    [Fact]
    public void A_switched_off_or_handlerless_logger_sends_nothing()
    {
        var handler = new RecordingHandler();
        var off = new Logger(handler) { logEnabled = false };
        off.Log("x");
        off.LogException(new Exception());
        Assert.Empty(handler.Formats);
        Assert.Empty(handler.Exceptions);

        var bare = new Logger();
        Assert.False(bare.logEnabled);
        // A logger built without a handler starts switched off. Switching it on lets the next two
        // calls get past that check and meet the missing handler.
        bare.logEnabled = true;
        bare.Log("x");                     // no handler: dropped, not a crash
        bare.LogException(new Exception());

        // Given a handler later, a bare logger's filter still stands at errors.
        bare.logHandler = handler;
        bare.LogWarning("t", "w");
        bare.LogError("t", "e");
        bare.LogException(new Exception());
        Assert.Equal(new[] { LogType.Error }, handler.Formats.Select(f => f.Type));
        Assert.Single(handler.Exceptions);
    }

    /// <summary>
    /// Throws and catches the exception because the runtime fills in StackTrace only on a throw;
    /// one that is merely constructed has null there.
    /// </summary>
    private static Exception Thrown(Exception e)
    {
        try { throw e; }
        catch (Exception caught) { return caught; }
    }

    [Fact]
    public void An_exception_from_interpreted_code_is_logged_with_both_stacks_inner_first()
    {
        var inner = Thrown(new InvalidOperationException("inner"));
        inner.Data["StackTrace"] = "at Game.Inner() (Game.cs:3)";
        var outer = Thrown(new TargetWrapper("outer", inner));
        outer.Data["StackTrace"] = "at Game.Outer() (Game.cs:9)";

        var handler = new RecordingHandler();
        new Logger(handler).LogException(outer);

        var (logged, trace) = Assert.Single(handler.Exceptions);
        Assert.Same(outer, logged);
        // Interpreted stacks come first, innermost exception on top, with a blank line between
        // entries; the runtime trace of the outer exception follows under its own heading.
        Assert.StartsWith("==========Corrin StackTrace==========\nat Game.Inner() (Game.cs:3)\n\nat Game.Outer() (Game.cs:9)\n\n==========Normal StackTrace=========\n   at ", trace);
        Assert.Contains(nameof(Thrown), trace);
        // The handler gets the same exception object, whose own StackTrace now returns the
        // combined text.
        Assert.Equal(trace, outer.StackTrace);
    }

    private sealed class TargetWrapper(string message, Exception inner) : Exception(message, inner);

    [Fact]
    public void An_exception_without_an_interpreted_stack_is_logged_unchanged()
    {
        var e = Thrown(new InvalidOperationException("plain"));
        string? before = e.StackTrace;
        var handler = new RecordingHandler();
        new Logger(handler).LogException(e);
        Assert.Equal(before, handler.Exceptions.Single().StackTrace);
    }

    [Fact]
    public void The_chain_walk_stops_at_the_first_gap_and_after_twenty()
    {
        // Built from the inside out: e24 is the innermost and e0 the outermost of 25 exceptions,
        // so a limit of 20 leaves out t20 to t24.
        Exception chain = new("e24");
        chain.Data["StackTrace"] = "t24";
        for (int i = 23; i >= 0; i--)
        {
            chain = new Exception("e" + i, chain);
            chain.Data["StackTrace"] = "t" + i;
        }
        // The outermost 20 (t0..t19), innermost first.
        Assert.Equal(string.Join("\n\n", Enumerable.Range(0, 20).Reverse().Select(i => "t" + i)), Logger.GetAllExceptionStackTrace(chain));

        // The middle exception has no entry, so the walk ends there and "deep" is not reached
        // although it exists further in.
        var gap = new Exception("outer", new Exception("middle", new Exception("inner") { Data = { ["StackTrace"] = "deep" } }));
        gap.Data["StackTrace"] = "top";
        Assert.Equal("top", Logger.GetAllExceptionStackTrace(gap));
        Assert.Equal("", Logger.GetAllExceptionStackTrace(new Exception()));
    }
}
