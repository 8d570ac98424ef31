namespace Mirvane.Core;

/// <summary>
/// Finds the code package and its symbol file: plain files of the project folder in develop mode,
/// text assets of the default bundle package otherwise.
/// </summary>
public static partial class DllMgr
{
    /// <summary>Project-folder path of the plain DLL.</summary>
    public static string GetDllInEditorPath(string name)
    {
        Tools.EnsureEndWith(ref name, ConstMgr.DLLExtension);
        return ConstMgr.DLLSourceFolder + name;
    }

    /// <summary>Package path of the encrypted DLL's text asset.</summary>
    public static string GetDllInRuntimePath(string name)
    {
        Tools.EnsureEndWith(ref name, ConstMgr.BytesExtension);
        return ConstMgr.DLLBytesFolder + name;
    }

    /// <summary>Project-folder path of the symbol file.</summary>
    public static string GetPdbInEditorPath(string name)
    {
        Tools.EnsureEndWith(ref name, ConstMgr.PdbExtension);
        return ConstMgr.PdbSourceFolder + name;
    }

    /// <summary>Package path of the symbol file's text asset.</summary>
    public static string GetPdbInRuntimePath(string name)
    {
        Tools.EnsureEndWith(ref name, ConstMgr.PdbExtension);
        Tools.EnsureEndWith(ref name, ConstMgr.BytesExtension);
        return ConstMgr.PdbBytesFolder + name;
    }

    /// <summary>
    /// Encrypts <paramref name="source"/> in place of itself, in the stored package format, so that
    /// develop mode reads through the same decrypting stream as a shipped package.
    /// </summary>
    public static void SimulateEncryption(ref byte[] source, string key)
    {
        if (key is not { Length: 16 }) throw new InvalidOperationException("key to encrypt has to be length of 16");
        // A 16-character key whose UTF-8 form is no AES key size cannot encrypt; say so rather than
        // hand on a null package.
        source = CryptoMgr.AesEncrypt(source, key)
            ?? throw new InvalidOperationException("key to encrypt is not a valid AES key: its UTF-8 form must be 16, 24 or 32 bytes");
    }
}
