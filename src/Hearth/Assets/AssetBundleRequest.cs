using Hearth.Core;

namespace Hearth.Assets;

/// <summary>A running load of an asset from a bundle (see <see cref="ResourceRequest"/> for its timing).</summary>
public sealed class AssetBundleRequest : ResourceRequest
{
    internal AssetBundleRequest(Func<EngineObject?> load) : base(load) { }

    /// <summary>The loaded asset as a one-element array, or an empty array when nothing was loaded.</summary>
    public EngineObject[] allAssets => asset is { } a ? [a] : [];
}
