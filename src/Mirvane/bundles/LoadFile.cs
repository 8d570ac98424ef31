namespace Mirvane.Bundles;

/// <summary>The bundle of one loadable asset (a FileLogs entry).</summary>
public sealed class LoadFile : LoadBase
{
    public LoadFile() => LoadType = LoadType.File;

    /// <summary>Names of the entries the asset depends on.</summary>
    public string[] DependFileName = [];
}
