namespace Mirvane.Bundles;

/// <summary>A group bundle holding every asset whose path contains the group key (a GroupLogs entry).</summary>
public sealed class LoadGroup : LoadBase
{
    public LoadGroup() => LoadType = LoadType.Group;

    /// <summary>Declared for the manifest's shape; nothing fills or reads it.</summary>
    public List<string> FilePathList = new();

    /// <summary>Names of the entries the group depends on.</summary>
    public List<string> DependFileName = new();
}
