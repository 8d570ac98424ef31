namespace Mirvane.Tests.Bundles;

/// <summary>
/// The bundle manager's state is class-wide: tests that touch it join this collection, which runs
/// one test at a time and alone.
/// </summary>
[CollectionDefinition("AssetComponent", DisableParallelization = true)]
public sealed class AssetComponentCollection;
