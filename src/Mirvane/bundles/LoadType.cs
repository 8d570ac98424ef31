namespace Mirvane.Bundles;

/// <summary>Which manifest a load unit comes from.</summary>
public enum LoadType
{
    Null = 0,
    File = 1,
    Depend = 2,
    Group = 3,
}
