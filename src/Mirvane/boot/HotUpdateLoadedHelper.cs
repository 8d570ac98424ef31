using Corrin.Runtime;

namespace Mirvane.Helper;

/// <summary>A place for project-specific work on a freshly loaded domain, before its environment is set up.</summary>
public static class HotUpdateLoadedHelper
{
    /// <summary>Called once the code package is in <paramref name="domain"/>; does nothing in the shell itself.</summary>
    public static void Init(Domain domain)
    {
    }
}
