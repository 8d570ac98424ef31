/*
 * Translates the words accepted by --jit, in either letter case, into the JitFlags that
 * CommandLine passes on to RunCommand.
 */
using Corrin.Runtime;

namespace Corrin.Cli;

/// <summary>The <c>--jit</c> values and the domain flags each stands for.</summary>
public static class RunMode
{
    public const JitFlags None = JitFlags.NoJIT;
    public const JitFlags OnDemand = JitFlags.JITOnDemand;
    public const JitFlags Immediately = JitFlags.JITImmediately;

    public static bool TryParse(string value, out JitFlags flags)
    {
        switch (value.ToLowerInvariant())
        {
            case "none": flags = None; return true;
            case "ondemand": flags = OnDemand; return true;
            case "immediately": flags = Immediately; return true;
            // An out parameter must be assigned even on failure, so callers have to go by the
            // return value, not by flags.
            default: flags = OnDemand; return false;
        }
    }
}
