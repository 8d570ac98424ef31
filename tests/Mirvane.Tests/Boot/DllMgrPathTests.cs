/*
 * Checks how a package name becomes its four paths, and how plain DLL bytes are turned into the
 * stored encrypted form. The path cases compare whole strings. The encryption cases pass the array
 * by reference, then look both at the result and at whether a failed call left the caller's array
 * in place.
 */
using Mirvane.Core;

namespace Mirvane.Tests.Boot;

public class DllMgrPathTests
{
    /// <summary>
    /// Only the end of the name is examined, and each path knows just its own suffixes.
    /// "HotUpdateScripts.dll" stays as it is for the editor DLL but becomes ".dll.pdb" for the
    /// symbols. "Game.pdb.bytes" does not end in ".pdb", so its runtime symbol path gains both
    /// ".pdb" and ".bytes" again.
    /// </summary>
    [Theory]
    [InlineData("HotUpdateScripts", "Assets/HotUpdateResources/Dll/Hidden~/HotUpdateScripts.dll", "Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes",
        "Assets/HotUpdateResources/Dll/Hidden~/HotUpdateScripts.pdb", "Assets/HotUpdateResources/Dll/HotUpdateScripts.pdb.bytes")]
    [InlineData("HotUpdateScripts.dll", "Assets/HotUpdateResources/Dll/Hidden~/HotUpdateScripts.dll", "Assets/HotUpdateResources/Dll/HotUpdateScripts.dll.bytes",
        "Assets/HotUpdateResources/Dll/Hidden~/HotUpdateScripts.dll.pdb", "Assets/HotUpdateResources/Dll/HotUpdateScripts.dll.pdb.bytes")]
    [InlineData("Game.pdb.bytes", "Assets/HotUpdateResources/Dll/Hidden~/Game.pdb.bytes.dll", "Assets/HotUpdateResources/Dll/Game.pdb.bytes",
        "Assets/HotUpdateResources/Dll/Hidden~/Game.pdb.bytes.pdb", "Assets/HotUpdateResources/Dll/Game.pdb.bytes.pdb.bytes")]
    public void Paths_add_each_missing_suffix_once(string name, string dllEditor, string dllRuntime, string pdbEditor, string pdbRuntime)
    {
        Assert.Equal(dllEditor, DllMgr.GetDllInEditorPath(name));
        Assert.Equal(dllRuntime, DllMgr.GetDllInRuntimePath(name));
        Assert.Equal(pdbEditor, DllMgr.GetPdbInEditorPath(name));
        Assert.Equal(pdbRuntime, DllMgr.GetPdbInRuntimePath(name));
    }

    /// <summary>
    /// Lengths 15, 17 and 0: one too short, one too long, and empty.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcde")]
    [InlineData("0123456789abcdefg")]
    [InlineData("")]
    public void Simulated_encryption_demands_a_16_character_key(string key)
    {
        byte[] source = [1, 2, 3];
        var e = Assert.Throws<InvalidOperationException>(() => DllMgr.SimulateEncryption(ref source, key));
        Assert.Equal("key to encrypt has to be length of 16", e.Message);
        // A refused key must leave the caller's bytes unchanged.
        Assert.Equal(new byte[] { 1, 2, 3 }, source);
    }

    [Fact]
    public void Simulated_encryption_gives_the_stored_package_format()
    {
        var plain = PackageFixture.Plain(1000);
        // Both variables start on the same array. The call swaps a new one into source, so plain
        // stays available for comparison.
        var source = plain;
        DllMgr.SimulateEncryption(ref source, PackageFixture.Key);
        Assert.Equal(CryptoMgr.AesEncrypt(plain, PackageFixture.Key), source);
        using var stream = new MStream(source, PackageFixture.Key);
        // Encryption pads 1000 bytes to 1008, so only the first 1000 of what the stream returns
        // are compared.
        Assert.Equal(plain, PackageFixture.ReadAll(stream, 4096)[..1000]);

        // 16 characters whose UTF-8 form is 17 bytes make no AES key: an error, not a null package.
        var other = plain;
        Assert.Throws<InvalidOperationException>(() => DllMgr.SimulateEncryption(ref other, "é123456789abcdef"));
        // The reference is replaced only on success; here the caller still holds the very same
        // array.
        Assert.Same(plain, other);
    }
}
