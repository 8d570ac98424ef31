namespace Hearth.Tests.Assets;

/// <summary>
/// Bundle, resource and web-request tests touch process-wide engine state (open bundles, the log
/// handler, the main-thread queue), so they run on their own, after the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AssetStateCollection
{
    public const string Name = "Assets and web requests";
}
