namespace Mirvane.Bundles;

/// <summary>Where the bundle manager takes its bundles from.</summary>
public enum AssetLoadMode
{
    /// <summary>Assets are not loaded from bundles (authoring only); every load reports an error.</summary>
    Develop = 0,

    /// <summary>Bundles are read only from the shipped folder; no update takes place.</summary>
    Local = 1,

    /// <summary>Packages are updated from the bundle server; downloaded files win over shipped ones.</summary>
    Build = 2,
}
