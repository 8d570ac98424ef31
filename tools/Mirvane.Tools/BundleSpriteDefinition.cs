/*
 * Parses a package's sprite file through SpriteDefinition.Parse, supplying texture bytes from the
 * package's own assets, and rethrows its FormatException as a BundleBuildException with the
 * message unchanged.
 */
using Mirvane.Bundles;

namespace Mirvane.Tools;

/// <summary>Reads a package's ".sprite" file (see <see cref="SpriteDefinition"/>) with the tool's errors.</summary>
public static class BundleSpriteDefinition
{
    public static SpriteDefinition Read(BundleSourcePackage package, string spritePath)
    {
        string file = package.Assets[spritePath];
        try
        {
            // A texture the package lacks is handed over as null, not thrown from here.
            return SpriteDefinition.Parse(File.ReadAllBytes(file), file,
                texture => package.Assets.TryGetValue(texture, out string? textureFile) ? File.ReadAllBytes(textureFile) : null);
        }
        catch (FormatException e)
        {
            throw new BundleBuildException(e.Message);
        }
    }
}
