using Mirvane.Core;

namespace Mirvane.TestSupport;

/// <summary>A compiled code package: the plain image, its portable symbols and where its sources were said to live.</summary>
public sealed record CodePackage(string AssemblyName, byte[] Image, byte[] Symbols, IReadOnlyList<string> SourcePaths)
{
    /// <summary>The stored form under <paramref name="key"/>, exactly as pack-code writes it.</summary>
    public byte[] Encrypt(string key)
    {
        var bytes = (byte[])Image.Clone();
        DllMgr.SimulateEncryption(ref bytes, key);
        return bytes;
    }

    /// <summary>Writes the stored package and its symbol file ("X.bytes", "X.pdb.bytes") into <paramref name="folder"/>.</summary>
    public (string Package, string Symbols) WriteTo(string folder, string key, string name = "HotUpdateScripts")
    {
        Directory.CreateDirectory(folder);
        string package = Path.Combine(folder, name + ".bytes");
        string symbols = Path.Combine(folder, name + ".pdb.bytes");
        File.WriteAllBytes(package, Encrypt(key));
        File.WriteAllBytes(symbols, Symbols);
        return (package, symbols);
    }
}
