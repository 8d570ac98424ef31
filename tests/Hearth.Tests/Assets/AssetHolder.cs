using Hearth.Assets;
using Hearth.Core;

namespace Hearth.Tests.Assets;

/// <summary>A component whose fields refer to assets, to see how templates resolve asset references.</summary>
public sealed class AssetHolder : Behaviour
{
    public Texture2D? texture;
    public TextAsset? text;
    public TextAsset? builtin;
    public SceneObject? template;
}
