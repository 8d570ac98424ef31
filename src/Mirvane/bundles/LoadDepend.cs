namespace Mirvane.Bundles;

/// <summary>A bundle that is only ever loaded as a dependency (a DependLogs entry).</summary>
public sealed class LoadDepend : LoadBase
{
    public LoadDepend() => LoadType = LoadType.Depend;
}
