using Corrin.Interop;

namespace Mirvane.Core;

public sealed partial class RegisterMethodRedirection
{
    /// <summary>What follows every message interpreted code logs, before the interpreted stack trace.</summary>
    public const string StackTraceHeader = "\n\n==========Corrin StackTrace==========\n";

    private static void Log(ref RedirectionCall call) => Hearth.Logging.Debug.Log(WithStackTrace(ref call));
    private static void LogWarning(ref RedirectionCall call) => Hearth.Logging.Debug.LogWarning(WithStackTrace(ref call));
    private static void LogError(ref RedirectionCall call) => Hearth.Logging.Debug.LogError(WithStackTrace(ref call));
    private static void Print(ref RedirectionCall call) => Mirvane.Core.Log.Print(WithStackTrace(ref call));
    private static void PrintWarning(ref RedirectionCall call) => Mirvane.Core.Log.PrintWarning(WithStackTrace(ref call));
    private static void PrintError(ref RedirectionCall call) => Mirvane.Core.Log.PrintError(WithStackTrace(ref call));

    private static string WithStackTrace(ref RedirectionCall call) => (call.GetObject(0)?.ToString() ?? "") + StackTraceHeader + call.StackTrace;
}
