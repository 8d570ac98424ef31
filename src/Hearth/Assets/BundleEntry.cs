namespace Hearth.Assets;

/// <summary>One entry of an opened bundle: its asset path, kind, where its payload lies in the bundle file, and its place in the table.</summary>
internal sealed record BundleEntry(string Name, AssetKind Kind, int Offset, int Length, int Index)
{
    /// <summary>The payload: a slice of the bundle's own array, or an array of its own (set once the whole container is checked).</summary>
    public ReadOnlyMemory<byte> Payload { get; set; }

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
