using Hearth.Logging;

namespace Mirvane.Bundles;

/// <summary>The log of the bundle manager and the update: every message of theirs goes through here.</summary>
public static class AssetLogHelper
{
    /// <summary>Writes an information line.</summary>
    public static void Log(string message) => Debug.Log(message);

    /// <summary>Writes an error line.</summary>
    public static void LogError(string message) => Debug.LogError(message);

    /// <summary>
    /// Writes an exception as an error. When the exception carries an interpreted stack trace in its
    /// data under "StackTrace", that trace is written first, then the exception's own text.
    /// </summary>
    public static void LogError(Exception exception)
    {
        if (exception.Data.Contains("StackTrace"))
            Debug.LogError(string.Format("{0}\n{1}", exception.Data["StackTrace"], exception));
        else
            Debug.LogError(exception.ToString());
    }
}
