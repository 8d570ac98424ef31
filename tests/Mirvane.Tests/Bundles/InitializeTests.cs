/*
 * Covers AssetComponent.Initialize, from the manifests on disk to a registered package with its
 * tables and shader bundle, and the choice between shipped and downloaded files. Typically a test
 * writes the standard content through the fixture, builds it, then removes, damages or replaces a
 * file or switches the load mode before it initializes. Packages are registered in the static
 * BundleNameToRuntimeInfo, and a failed manifest read leaves its entry there, so UnInitialize has
 * to come before another attempt. Logged messages are checked through the fixture's Errors and
 * Infos.
 */
using Mirvane.Core;
using System.Text;
using Mirvane.Bundles;
using static Mirvane.Tests.Bundles.BundleContent;

namespace Mirvane.Tests.Bundles;

/// <summary>
/// The tests change static state of AssetComponent and its config. xUnit does not run classes of
/// one collection in parallel, which keeps them from disturbing each other.
/// </summary>
[Collection("AssetComponent")]
public sealed class InitializeTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string PackageFile(string name) => Path.Combine(_f.OutDir, Package, name);

    [Fact]
    public void ReadsTheManifestsIntoTablesAndOpensTheShaderBundle()
    {
        WriteStandard(_f);
        // The dictionary gives a key per package; Initialize must be handed the same one to read
        // the tables.
        _f.Build(new Dictionary<string, string> { [Package] = "secret" });

        Assert.True(BundleFixture.Initialize(Package, "secret"));

        var info = AssetComponent.GetBundleRuntimeInfo(Package)!;
        Assert.True(info.Encrypt);
        Assert.Equal("secret", new string(info.SecretKey));
        Assert.Equal(new[] { GroupKey }, info.LoadGroupDicKey);
        // Box depends on something inside the group, and the table records the group's key as the
        // dependency, not the path of a member.
        Assert.Equal(new[] { GroupKey }, info.LoadFileDic[Box].DependFileName);
        Assert.Equal(LoadType.Group, info.LoadGroupDic[GroupKey].LoadType);
        Assert.NotNull(info.Shader);
        Assert.Equal("void main() {}", AssetComponent.LoadShader(Unlit, Package)!.source);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void DevelopModeAndSecondInitializationAreRefused()
    {
        WriteStandard(_f);
        _f.Build();
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Develop;
        // Develop mode is refused before anything is registered, so the attempt in Local mode
        // below succeeds without an UnInitialize in between.
        Assert.False(BundleFixture.Initialize(Package));
        Assert.Contains(Messages.Bundles.DevelopNoInitialize, _f.Infos);
        Assert.Empty(AssetComponent.BundleNameToRuntimeInfo);

        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Local;
        Assert.True(BundleFixture.Initialize(Package));
        Assert.False(BundleFixture.Initialize(Package));
        Assert.Contains(Messages.Bundles.AlreadyInitialized(Package), _f.Errors);
    }

    [Theory]
    [InlineData("FileLogs.txt", "FileLogs")]
    [InlineData("DependLogs.txt", "DependLogs")]
    [InlineData("GroupLogs.txt", "GroupLogs")]
    public void MissingManifestFailsAndKeepsThePackageRegistered(string manifest, string kind)
    {
        WriteStandard(_f);
        _f.Build();
        File.Delete(PackageFile(manifest));

        // A missing manifest gives false and a logged error, whereas a malformed one faults the
        // task. The package is registered by then, so the second attempt is refused as already
        // initialized and does not look for the file again.
        Assert.False(BundleFixture.Initialize(Package));
        Assert.Contains(Messages.Bundles.ManifestMissing(kind, Package), _f.Errors);
        Assert.True(AssetComponent.BundleNameToRuntimeInfo.ContainsKey(Package));
        Assert.False(BundleFixture.Initialize(Package));
        Assert.Contains(Messages.Bundles.AlreadyInitialized(Package), _f.Errors);

        // Uninitializing also works on a package whose initialization failed, and frees its name.
        AssetComponent.UnInitialize(Package);
        Assert.False(AssetComponent.BundleNameToRuntimeInfo.ContainsKey(Package));
    }

    [Fact]
    public void SeveralPackagesInitializeAtOnce()
    {
        WriteStandard(_f);
        WriteStandard(_f, "Second", """{ "groups": [] }""");
        _f.Build();
        // Both are started before either is waited for, so the two initializations are under way
        // together. "Second" has no groups, so Label, a group member in the standard package, is
        // served there as a single file.
        var first = AssetComponent.Initialize(Package);
        var second = AssetComponent.Initialize("Second");
        Assert.True(BundleFixture.Wait(first));
        Assert.True(BundleFixture.Wait(second));
        Assert.Empty(AssetComponent.GetBundleRuntimeInfo("Second")!.LoadGroupDic);
        Assert.Equal("label", AssetComponent.Load<Hearth.Assets.TextAsset>(Label, "Second")!.text);
        Assert.NotNull(AssetComponent.GetBundleRuntimeInfo("Second")!.Shader);
    }

    [Fact]
    public void AbsentShaderBundleStillSucceeds()
    {
        WriteStandard(_f);
        _f.Build();
        File.Delete(PackageFile("shader_main"));
        // The shader bundle is optional: without it Initialize still returns true, Shader stays
        // null and LoadShader yields null.
        Assert.True(BundleFixture.Initialize(Package));
        Assert.Null(AssetComponent.GetBundleRuntimeInfo(Package)!.Shader);
        Assert.Null(AssetComponent.LoadShader(Unlit, Package));
    }

    [Fact]
    public void ShaderBundleIsNotLeftOpenByAPackageGoneOrOpenedAgain()
    {
        WriteStandard(_f);
        _f.Build();
        // The engine's list of open bundles is shared by the whole process, so the checks compare
        // with this starting count and not with zero.
        int open = Hearth.Assets.AssetBundle.GetAllLoadedAssetBundles().Count();

        // Uninitialized while its manifests are read: the shader bundle that opens afterwards is closed.
        var init = AssetComponent.Initialize(Package);
        // Runs before the task has been pumped to its end; the Wait below lets the remaining steps
        // finish against a package that is no longer registered.
        AssetComponent.UnInitialize(Package);
        BundleFixture.Wait(init);
        Assert.Equal(open, Hearth.Assets.AssetBundle.GetAllLoadedAssetBundles().Count());

        // Opened a second time: one shader bundle stays open, and a shader loaded earlier stays usable.
        Assert.True(BundleFixture.Initialize(Package));
        var shader = AssetComponent.LoadShader(Unlit, Package)!;
        // With a single argument the string is the package name and the shader bundle is opened
        // again; with two, the first is the path of a shader.
        BundleFixture.Wait(AssetComponent.LoadShader(Package));
        Assert.Equal(open + 1, Hearth.Assets.AssetBundle.GetAllLoadedAssetBundles().Count());
        Assert.True(shader.IsAlive);
        Assert.NotNull(AssetComponent.LoadShader(Unlit, Package));
    }

    [Fact]
    public void EmptyKeyIsRefusedBeforeRegistering()
    {
        WriteStandard(_f);
        _f.Build();
        // A present key, even an empty one, marks a package's tables as enciphered; only none does not.
        Assert.True(new BundleRuntimeInfo(Package, "").Encrypt);
        Assert.False(new BundleRuntimeInfo(Package, null).Encrypt);
        // Initialization refuses it, since no character can drive the cipher.
        Assert.False(BundleFixture.Initialize(Package, ""));
        // The refusal leaves nothing registered, so the attempt without a key can follow directly.
        Assert.Contains(_f.Errors, e => e.Contains(Messages.Bundles.KeyMissingPart));
        Assert.False(AssetComponent.BundleNameToRuntimeInfo.ContainsKey(Package));
        Assert.True(BundleFixture.Initialize(Package, null));
        Assert.False(AssetComponent.GetBundleRuntimeInfo(Package)!.Encrypt);
    }

    /// <summary>
    /// Each row holds the manifest to replace, its new bytes and a part of the expected message. An
    /// entry needs at least two fields and a key may occur once per file, even when the values
    /// differ, as with b1 and b2. Raw bytes are used because a C# string encoded as UTF-8 could not
    /// produce invalid text. VersionLogs is reported by line instead of by entry, and a bundle name
    /// that climbs out of the package folder is rejected while the manifest is read.
    /// </summary>
    public static TheoryData<string, byte[], string> MalformedManifests => new()
    {
        { "FileLogs.txt", Encoding.UTF8.GetBytes("<Assets/a.txt|b1>\n<Assets/lonely.txt>\n"), "Main/FileLogs.txt: entry <Assets/lonely.txt> has fewer than two fields" },
        { "FileLogs.txt", Encoding.UTF8.GetBytes("<Assets/a.txt|b1>\n<Assets/a.txt|b2>\n"), "Main/FileLogs.txt: entry <Assets/a.txt|b2> repeats the key" },
        { "GroupLogs.txt", Encoding.UTF8.GetBytes("<UI/|g1><UI/|g2>"), "Main/GroupLogs.txt: entry <UI/|g2> repeats the key" },
        { "DependLogs.txt", [0x3C, 0x61, 0x7C, 0xC3, 0x28, 0x3E], "Main/DependLogs.txt: the text is not UTF-8" },
        { "VersionLogs.txt", Encoding.UTF8.GetBytes("2026|seven|False\n"), "Main/VersionLogs.txt: line 1" },
        { "FileLogs.txt", Encoding.UTF8.GetBytes("<Assets/a.txt|../../outside>"), "outside the package folder" },
    };

    [Theory]
    [MemberData(nameof(MalformedManifests))]
    public void MalformedManifestFailsTheTaskNamingFileAndEntry(string manifest, byte[] text, string message)
    {
        WriteStandard(_f);
        _f.Build();
        File.WriteAllBytes(PackageFile(manifest), text);

        var task = AssetComponent.Initialize(Package);
        // Pumps just until the task has ended, so that the exception can be read from the task.
        BundleFixture.Pump(() => task.IsCompleted);

        Assert.True(task.IsFaulted);
        var error = Assert.IsType<ManifestFormatException>(task.Exception);
        Assert.Contains(message, error.Message);
        Assert.True(AssetComponent.BundleNameToRuntimeInfo.ContainsKey(Package));
    }

    [Fact]
    public void FuzzedManifestsFailOnlyWithManifestErrors()
    {
        WriteStandard(_f);
        _f.Build();
        // The fixed seed repeats the same sequence on each run, so a failure can be reproduced.
        var rng = new Random(99);
        string[] manifests = ["FileLogs.txt", "DependLogs.txt", "GroupLogs.txt", "VersionLogs.txt"];
        byte[] alphabet = "<>|\n\r/.aB1 "u8.ToArray();
        for (int run = 0; run < 120; run++)
        {
            // The file cycles with 4 and the kind of noise with 5, so the pairs repeat after 20
            // runs. Raw bytes come at runs 0, 5, 10 and 15, which hit FileLogs, DependLogs,
            // GroupLogs and VersionLogs in turn.
            string manifest = manifests[run % manifests.Length];
            string file = PackageFile(manifest);
            byte[] original = File.ReadAllBytes(file);
            var noise = new byte[rng.Next(0, 60)];
            // Four runs in five draw from the manifests' own separators and a few path characters,
            // which gets further into the parser than random bytes would. The length is 0 to 59,
            // so an empty file can occur too.
            for (int i = 0; i < noise.Length; i++) noise[i] = run % 5 == 0 ? (byte)rng.Next(256) : alphabet[rng.Next(alphabet.Length)];
            File.WriteAllBytes(file, noise);

            var task = AssetComponent.Initialize(Package);
            BundleFixture.Pump(() => task.IsCompleted);
            // Noise may happen to be readable, so a task that ends without a fault is accepted; a
            // fault of another type is not.
            if (task.IsFaulted) Assert.IsType<ManifestFormatException>(task.Exception);
            // The entry outlives a failure, and without its removal the next run would be refused
            // before reading anything. Restoring the bytes keeps the damage to one file per run.
            AssetComponent.UnInitialize(Package);
            File.WriteAllBytes(file, original);
        }
        Assert.True(BundleFixture.Initialize(Package));
    }

    [Fact]
    public void BuildModePrefersTheDownloadedCopy()
    {
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Build;
        string local = Path.Combine(_f.OutDir, Package, "FileLogs.txt");
        // With no downloaded copy, Build mode falls back to the shipped path.
        Assert.Equal(local, AssetComponent.BundleFileExistPath(Package, "FileLogs.txt"));

        string hot = Path.Combine(_f.HotfixDir, Package, "FileLogs.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(hot)!);
        File.WriteAllText(hot, "");
        Assert.Equal("file://" + hot, AssetComponent.BundleFileExistPath(Package, "FileLogs.txt"));

        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Local;
        Assert.Equal(local, AssetComponent.BundleFileExistPath(Package, "FileLogs.txt"));

        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Build;
        File.Delete(hot);
        // The disk is consulted at each call: once the downloaded file is gone, the shipped path
        // is returned again.
        Assert.Equal(local, AssetComponent.BundleFileExistPath(Package, "FileLogs.txt"));
    }

    [Fact]
    public void DownloadedFilesUnderUnusualFolderNamesAreStillRead()
    {
        WriteStandard(_f);
        _f.Build();
        _f.Write(Package, Alpha, "downloaded alpha");
        string odd = Path.Combine(_f.Root, "cache #1 100%?");
        BundleBuildHelpers.BuildInto(_f, odd);
        AssetComponentConfig.HotfixPath = odd;
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Build;

        Assert.StartsWith("file://", AssetComponent.BundleFileExistPath(Package, "FileLogs.txt"));
        Assert.True(BundleFixture.Initialize(Package));
        Assert.Equal("downloaded alpha", AssetComponent.Load<Hearth.Assets.TextAsset>(Alpha, Package)!.text);
    }

    [Fact]
    public void BuildModeReadsDownloadedManifestsAndBundles()
    {
        WriteStandard(_f);
        _f.Build();
        // The downloaded copy of the package holds a changed text; the shipped one stays older.
        string hotPackage = Path.Combine(_f.HotfixDir, Package);
        Directory.CreateDirectory(hotPackage);
        _f.Write(Package, Alpha, "downloaded alpha");
        BundleBuildHelpers.BuildInto(_f, _f.HotfixDir);

        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Build;
        Assert.True(BundleFixture.Initialize(Package));
        // The shipped bundle still holds the older text, so this value shows that the downloaded
        // one was opened.
        Assert.Equal("downloaded alpha", AssetComponent.Load<Hearth.Assets.TextAsset>(Alpha, Package)!.text);
    }
}
