/*
 * Covers the two places a code package and its symbols are loaded from. In develop mode they are
 * plain files in the project folder, and the symbol file must not be much older than the DLL. In
 * package mode they are assets of the default bundle package, which a fixture builds, and the DLL
 * comes back still encrypted. Both test classes also fix the exception type and message for
 * anything missing.
 */
using Mirvane.Bundles;
using Mirvane.Core;
using Mirvane.Tests.Bundles;

namespace Mirvane.Tests.Boot;

// Develop mode reads files of the project folder, relative to the working folder; each test uses
// names of its own there and removes them afterwards.
public sealed class DllMgrDevelopModeTests : IDisposable
{
    /// <summary>
    /// Eight hex digits of a new GUID keep tests that share the folder from touching each other's
    /// files.
    /// </summary>
    private readonly string _name = "DevPackage" + Guid.NewGuid().ToString("N")[..8];
    private string DllFile => DllMgr.GetDllInEditorPath(_name);
    private string PdbFile => DllMgr.GetPdbInEditorPath(_name);

    public void Dispose()
    {
        File.Delete(DllFile);
        File.Delete(PdbFile);
        // Goes from the deepest folder upwards, because Directory.Delete without the recursive
        // flag removes only empty folders. A folder that holds other files throws IOException and
        // is left alone.
        foreach (var folder in new[] { "Assets/HotUpdateResources/Dll/Hidden~", "Assets/HotUpdateResources/Dll", "Assets/HotUpdateResources", "Assets" })
        {
            try { Directory.Delete(folder); }
            catch (IOException) { } // still in use by another test, or not ours
        }
    }

    /// <summary>
    /// A negative argument makes the symbol file newer than the DLL.
    /// </summary>
    private void WriteFiles(int pdbSecondsBeforeDll)
    {
        Directory.CreateDirectory(ConstMgr.DLLSourceFolder);
        File.WriteAllBytes(DllFile, [1, 2, 3]);
        File.WriteAllBytes(PdbFile, [4, 5]);
        // A fixed time set on both files makes the age exact to the second, whatever the real
        // moment of writing.
        var dllTime = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(DllFile, dllTime);
        File.SetLastWriteTimeUtc(PdbFile, dllTime.AddSeconds(-pdbSecondsBeforeDll));
    }

    /// <summary>
    /// The limit itself is excluded: 29 seconds passes and 30 does not. A newer symbol file is
    /// accepted however large the gap.
    /// </summary>
    [Theory]
    [InlineData(29, true)]
    [InlineData(30, false)]
    [InlineData(0, true)]
    [InlineData(-600, true)] // written after the DLL
    [InlineData(3600, false)]
    public void A_symbol_file_counts_only_when_written_less_than_30_seconds_before_the_dll(int secondsBefore, bool accepted)
    {
        WriteFiles(secondsBefore);
        if (accepted)
        {
            Assert.Equal(new byte[] { 4, 5 }, DllMgr.GetPdbBytes(_name, editor: true));
        }
        else
        {
            var e = Assert.Throws<InvalidOperationException>(() => DllMgr.GetPdbBytes(_name, editor: true));
            Assert.Equal("Pdb is invalid", e.Message);
        }
    }

    [Fact]
    public void The_plain_dll_is_read_and_missing_files_are_reported_with_their_paths()
    {
        // Must come before WriteFiles, while neither file exists. A missing symbol file gives the
        // same message as one that is too old.
        var missing = Assert.Throws<FileNotFoundException>(() => DllMgr.GetDllBytes(_name, editor: true));
        Assert.Equal("DLL not found in: Assets/HotUpdateResources/Dll/Hidden~/" + _name + ".dll", missing.Message);
        Assert.Equal("Pdb is invalid", Assert.Throws<InvalidOperationException>(() => DllMgr.GetPdbBytes(_name, editor: true)).Message);

        WriteFiles(0);
        // A name that already ends in ".dll" finds the same file, since the suffix is not added
        // twice.
        Assert.Equal(new byte[] { 1, 2, 3 }, DllMgr.GetDllBytes(_name + ".dll", editor: true));
    }
}

/// <summary>
/// The test sets static fields of AssetComponentConfig, so it shares a collection with other tests
/// that do; xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection("AssetComponent")]
public sealed class DllMgrPackageModeTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_package_and_its_symbols_come_from_text_assets_of_the_default_package()
    {
        // A real assembly serves as the package, so that a real reader can parse it after
        // decryption.
        byte[] plain = File.ReadAllBytes(typeof(MStream).Assembly.Location);
        byte[] stored = CryptoMgr.AesEncrypt(plain, PackageFixture.Key)!;
        byte[] symbols = PackageFixture.Plain(300);
        // Only the DLL is stored encrypted; the symbols go in as they are. "Other" deliberately
        // gets no symbol asset, for the error check at the end.
        _f.Write("Main", "Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes", stored);
        _f.Write("Main", "Assets/HotUpdateResources/Dll/HotUpdateScripts.pdb.bytes", symbols);
        _f.Write("Main", "Assets/HotUpdateResources/Dll/Other.bytes", [7]);
        _f.Build();
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Local;
        Assert.True(BundleFixture.Initialize("Main"));
        AssetComponentConfig.DefaultBundlePackageName = "Main";

        // GetDllBytes hands back the stored bytes without decrypting them. That is left to
        // MStream.
        Assert.Equal(stored, DllMgr.GetDllBytes("HotUpdateScripts", editor: false));
        Assert.Equal(symbols, DllMgr.GetPdbBytes("HotUpdateScripts", editor: false));

        // Read back the way the code host does: through the decrypting stream.
        using var stream = new MStream(DllMgr.GetDllBytes(ConstMgr.MainHotDLLName, editor: false), PackageFixture.Key);
        using var module = Mono.Cecil.ModuleDefinition.ReadModule(stream);
        // Finding a known type shows that the decrypted image can be parsed as a module.
        Assert.NotNull(module.GetType("Mirvane.Core.DllMgr"));

        var noPdb = Assert.Throws<FileNotFoundException>(() => DllMgr.GetPdbBytes("Other", editor: false));
        Assert.Equal("Pdb not found in: Assets/HotUpdateResources/Dll/Other.pdb.bytes", noPdb.Message);
        var noDll = Assert.Throws<FileNotFoundException>(() => DllMgr.GetDllBytes("Missing", editor: false));
        Assert.Equal("DLL not found in: Assets/HotUpdateResources/Dll/Missing.bytes", noDll.Message);
    }
}
