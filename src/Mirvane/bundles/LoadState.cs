namespace Mirvane.Bundles;

/// <summary>Loading state of a load unit or an asset handle.</summary>
public enum LoadState
{
    NoLoad = 0,
    Loading = 1,
    Finish = 2,
}
