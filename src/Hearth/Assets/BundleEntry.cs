namespace Hearth.Assets;

/// <summary>One entry of an opened bundle: its asset path, kind and where its payload lies in the bundle's bytes.</summary>
internal sealed record BundleEntry(string Name, AssetKind Kind, int Offset, int Length)
{
    /// <summary>The asset's name as the engine shows it: the file name without extension.</summary>
    public string ShortName => Path.GetFileNameWithoutExtension(Name);

    /// <summary>The asset path without its extension ("Assets/UI/Logo.png" gives "Assets/UI/Logo").</summary>
    public string PathWithoutExtension
    {
        get
        {
            int slash = Name.LastIndexOf('/');
            int dot = Name.LastIndexOf('.');
            return dot > slash + 1 ? Name[..dot] : Name;
        }
    }
}
