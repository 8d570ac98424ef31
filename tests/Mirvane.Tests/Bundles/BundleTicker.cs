using Hearth.Core;
using Mirvane.Bundles;

namespace Mirvane.Tests.Bundles;

/// <summary>Ticks the bundle manager once per frame, as the update driver does in the player.</summary>
public sealed class BundleTicker : Behaviour
{
    private void Update() => AssetComponent.Update();
}
