using Hearth.Assets;
using Mirvane.Bundles;

namespace Mirvane.Core;

public static partial class DllMgr
{
    /// <summary>A symbol file may be at most this much older than its DLL to count as built with it.</summary>
    public static readonly TimeSpan PdbMaxAge = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The package bytes: the plain DLL in develop mode (<paramref name="editor"/> true), the
    /// encrypted text asset otherwise. Throws <see cref="FileNotFoundException"/> when there is none,
    /// <see cref="InvalidCastException"/> when the asset is not a text asset.
    /// </summary>
    public static byte[] GetDllBytes(string name, bool editor)
    {
        string path;
        if (editor)
        {
            path = EditorProject.ResolveProjectFile(GetDllInEditorPath(name));
            if (FileMgr.HasFile(path) && FileMgr.FileToByte(path) is { } bytes) return bytes;
        }
        else
        {
            path = GetDllInRuntimePath(name);
            if (LoadTextAsset(path) is { } asset) return asset.bytes;
        }
        throw new FileNotFoundException("DLL not found in: " + path, path);
    }

    /// <summary>
    /// The symbol bytes. In develop mode the symbol file must have been written no more than 30
    /// seconds before the DLL (or after it), else it belongs to an older build:
    /// <see cref="InvalidOperationException"/> "Pdb is invalid".
    /// </summary>
    public static byte[] GetPdbBytes(string name, bool editor)
    {
        if (editor)
        {
            string dll = EditorProject.ResolveProjectFile(GetDllInEditorPath(name));
            string pdb = EditorProject.ResolveProjectFile(GetPdbInEditorPath(name));
            if (FileMgr.HasFile(pdb)
                && File.GetLastWriteTimeUtc(dll) - File.GetLastWriteTimeUtc(pdb) < PdbMaxAge
                && FileMgr.FileToByte(pdb) is { } bytes)
                return bytes;
            throw new InvalidOperationException("Pdb is invalid");
        }
        string path = GetPdbInRuntimePath(name);
        if (LoadTextAsset(path) is { } asset) return asset.bytes;
        throw new FileNotFoundException("Pdb not found in: " + path, path);
    }

    private static TextAsset? LoadTextAsset(string path)
    {
        var asset = AssetMgr.Load(path, AssetComponentConfig.DefaultBundlePackageName);
        return asset == null ? null : (TextAsset)asset;
    }
}
