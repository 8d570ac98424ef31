namespace Hearth.Logging;

/// <summary>Severity of a log message. The numeric values are stable and part of the log contract.</summary>
public enum LogType
{
    /// <summary>An error.</summary>
    Error = 0,
    /// <summary>A failed assertion.</summary>
    Assert = 1,
    /// <summary>A warning.</summary>
    Warning = 2,
    /// <summary>An informational message.</summary>
    Log = 3,
    /// <summary>An exception.</summary>
    Exception = 4,
}
