/*
 * Runs the bundle builder over small temporary content trees and checks what lands in the output
 * folder: the text manifests, the stored bundle bytes and the errors for bad input. A test
 * typically writes content through the fixture, builds with the fixture's Build, BundleBuild.Run
 * or the command-line verb, and reads the result back through Out, Entries or Snapshot. xUnit
 * creates a new instance for each test case, so the temp folder is fresh every time and Dispose
 * removes it. Tests that load assets must call Initialize after the build, and they use static
 * AssetComponent state that the fixture resets.
 */
using Hearth.Assets;
using Mirvane.Bundles;
using Mirvane.Tools;
using static Mirvane.Tests.Bundles.BundleContent;

namespace Mirvane.Tests.Bundles;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because the fixture resets the static AssetComponent and its config, which would break another
/// test in mid-load.
/// </summary>
[Collection("AssetComponent")]
public sealed class BuildBundlesTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string Out(string file, string package = Package) => Path.Combine(_f.OutDir, package, file);

    private List<ManifestEntry> Entries(string manifest) =>
        ManifestParser.ReadCheckedEntries(File.ReadAllText(Out(manifest)), manifest);

    [Fact]
    public void WritesManifestsBundlesAndFlattenedDependencies()
    {
        // The tree holds one package, so Single also checks that the build reports one result for
        // it.
        WriteStandard(_f);
        var result = _f.Build().Single();

        // ToDictionary throws on a repeated key, so this also proves that no asset is listed
        // twice. The paths are sorted before comparing because the order of entries is not part of
        // what is tested.
        var files = Entries("FileLogs.txt").ToDictionary(e => e.Key);
        // Group members and shaders are not listed as files; hidden entries are not content.
        Assert.Equal(new[] { Alpha, Beta, Box, Level, Logo }.OrderBy(p => p, StringComparer.Ordinal), files.Keys.OrderBy(p => p, StringComparer.Ordinal));
        // The scene needs the logo, the template and (through the template) the icon's group.
        Assert.Equal(new[] { Logo, Box, GroupKey }.OrderBy(p => p, StringComparer.Ordinal), files[Level].Dependencies);
        // Box names Assets/Res/UI/icon.png, but that file belongs to the group "Res/UI/", so the
        // dependency is recorded as the group key and not as the icon's path.
        Assert.Equal(new[] { GroupKey }, files[Box].Dependencies);
        Assert.Empty(files[Alpha].Dependencies);
        // Entries reads the file, so DependLogs.txt must exist even when it has nothing to list.
        Assert.Empty(Entries("DependLogs.txt"));
        var group = Entries("GroupLogs.txt").Single();
        Assert.Equal(GroupKey, group.Key);

        // Each bundle holds what the manifests say, and VersionLogs records the stored bytes.
        var version = VersionLog.Parse(File.ReadAllText(Out("VersionLogs.txt")));
        // The 3 comes from the "version" setting in the standard package.json, and the time is the
        // fixed string that the fixture's Build passes in.
        Assert.Equal((3, "False", "2026-01-01 00:00:00"), (version.Version, version.Kind, version.BuildTime));
        // The set merges assets that share a bundle, while the names from VersionLogs are compared
        // unmerged. A bundle recorded twice there, or a file missing from either side, therefore
        // fails the comparison.
        var listed = files.Values.Select(e => e.BundleName).Append(group.BundleName).Append("shader_main").ToHashSet();
        Assert.Equal(listed.OrderBy(n => n), version.Files.Select(v => v.Name).OrderBy(n => n));
        foreach (var file in version.Files)
        {
            byte[] stored = File.ReadAllBytes(Out(file.Name));
            Assert.Equal(file.Size, stored.LongLength);
            Assert.Equal(file.Crc, VerifyHelper.GetCRC32(stored));
        }
        var groupBundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Out(group.BundleName)))!;
        try { Assert.Equal(new[] { Icon, Label }, groupBundle.GetAllAssetNames().Order(StringComparer.Ordinal)); }
        finally { groupBundle.Unload(true); }
        Assert.Equal((Package, version.Files.Count), (result.Package, result.Bundles));
    }

    [Fact]
    public void KeyEnciphersEveryBundleButNotTheManifests()
    {
        WriteStandard(_f);
        // The last character is above U+00FF. The builder takes it when called directly, as here,
        // while the verb refuses such a key, so this case cannot be reached through the command
        // line.
        _f.Build(new Dictionary<string, string> { [Package] = "k3y\u0141" });

        var version = VersionLog.Parse(File.ReadAllText(Out("VersionLogs.txt")));
        Assert.True(version.Encrypt);
        foreach (var file in version.Files)
        {
            // The CRC has to be checked first, because it covers the enciphered bytes and
            // ApplyCipher then changes this same array in place. Applying the cipher a second time
            // with the same key restores the plain bytes, which begin with HBNDL.
            byte[] stored = File.ReadAllBytes(Out(file.Name));
            Assert.Equal(file.Crc, VerifyHelper.GetCRC32(stored));
            Assert.False(stored.AsSpan().StartsWith("HBNDL"u8));
            VerifyHelper.ApplyCipher(stored, "k3y\u0141");
            Assert.True(stored.AsSpan().StartsWith("HBNDL"u8));
        }
        // Manifests stay readable without the key: an entry still starts with "<", the asset path
        // and "|".
        Assert.Contains("<" + Alpha + "|", File.ReadAllText(Out("FileLogs.txt")));
    }

    [Fact]
    public void UnchangedInputGivesIdenticalOutputAndOneChangeTouchesOnlyItsBundle()
    {
        WriteStandard(_f);
        _f.Build();
        var first = Snapshot();

        var again = _f.Build().Single();
        Assert.Equal(0, again.FilesChanged);
        Assert.Equal(first, Snapshot());

        // The name is taken before the change and looked up in both snapshots, so the test also
        // requires that a bundle keeps its name when its content changes.
        string alphaBundle = Entries("FileLogs.txt").Single(e => e.Key == Alpha).BundleName;
        _f.Write(Package, Alpha, "alpha text, changed");
        var changed = _f.Build().Single();
        var second = Snapshot();
        var differing = first.Keys.Where(k => !first[k].SequenceEqual(second[k])).Order().ToList();
        // FileLogs.txt stays the same, since alpha's name and dependencies did not change.
        // VersionLogs.txt differs because it records the size and CRC of alpha's bundle, which
        // makes two changed files in all.
        Assert.Equal(new[] { alphaBundle, "VersionLogs.txt" }.Order(), differing);
        Assert.Equal(2, changed.FilesChanged);

        // Without a given build time, reruns still match.
        BundleBuild.Run([_f.ContentDir], _f.OutDir, new Dictionary<string, string>(), null, _ => { });
        // The snapshot is taken after the first run without a time, because that run may write
        // another time than the fixed one used above.
        var defaulted = Snapshot();
        BundleBuild.Run([_f.ContentDir], _f.OutDir, new Dictionary<string, string>(), null, _ => { });
        Assert.Equal(defaulted, Snapshot());
    }

    [Fact]
    public void DefaultBuildTimeFollowsContentNotFileTimes()
    {
        if (Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH") != null) return; // that time wins, by design
        WriteStandard(_f);
        // Alpha is the file whose time is moved. The times set below must be later than the moment
        // the other files were written, or alpha would not be the newest input.
        string alpha = Path.Combine(_f.ContentDir, Package, Alpha);
        string BuildTime() => VersionLog.Parse(File.ReadAllText(Out("VersionLogs.txt"))).BuildTime;
        void Build() => BundleBuild.Run([_f.ContentDir], _f.OutDir, new Dictionary<string, string>(), null, _ => { });

        // A first build writes the newest input's time.
        File.SetLastWriteTimeUtc(alpha, new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        Build();
        Assert.Equal("2030-05-06 07:08:09", BuildTime());
        var first = Snapshot();

        // Newer file times over the same bytes (a fresh checkout, a regenerated input) change nothing.
        File.SetLastWriteTimeUtc(alpha, new DateTime(2031, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // No input carries the 2030 time any more, so the builder can only get it from the output
        // of the earlier build. The output folder must therefore stay in place between the two
        // runs.
        Assert.Equal(0, BundleBuild.Run([_f.ContentDir], _f.OutDir, new Dictionary<string, string>(), null, _ => { }).Single().FilesChanged);
        Assert.Equal(first, Snapshot());

        // Changed content is a new build, with the newest input's time.
        File.WriteAllText(alpha, "alpha, changed");
        File.SetLastWriteTimeUtc(alpha, new DateTime(2032, 2, 3, 4, 5, 6, DateTimeKind.Utc));
        Build();
        Assert.Equal("2032-02-03 04:05:06", BuildTime());

        // A time given on the command line is always written.
        BundleBuild.Run([_f.ContentDir], _f.OutDir, new Dictionary<string, string>(), "release 7", _ => { });
        // The given text is written as it stands and need not be a date.
        Assert.Equal("release 7", BuildTime());
    }

    [Fact]
    public void LaterRootsOverlayEarlierOnesAndStaleBundlesAreRemoved()
    {
        WriteStandard(_f);
        _f.Build();
        // The bundle name has to be read now, because the next build rewrites FileLogs.txt without
        // beta.
        string betaBundle = Entries("FileLogs.txt").Single(e => e.Key == Beta).BundleName;

        string extra = Path.Combine(_f.Root, "gen");
        Directory.CreateDirectory(Path.Combine(extra, Package, "Assets/Res/Text"));
        File.WriteAllText(Path.Combine(extra, Package, Alpha), "from the generated root");
        File.WriteAllText(Path.Combine(extra, Package, "Assets/Res/Text/gen.txt"), "generated");
        File.Delete(Path.Combine(_f.ContentDir, Package, Beta));
        // The order of the roots decides which file wins: alpha exists in both, and the text from
        // the last root is expected below. Beta is gone from the only root that had it, so its old
        // bundle must go too.
        BundleBuild.Run([_f.ContentDir, extra], _f.OutDir, new Dictionary<string, string>(), "t", _ => { });

        var files = Entries("FileLogs.txt").ToDictionary(e => e.Key);
        Assert.Contains("Assets/Res/Text/gen.txt", files.Keys);
        Assert.DoesNotContain(Beta, files.Keys);
        Assert.False(File.Exists(Out(betaBundle)));
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Out(files[Alpha].BundleName)))!;
        try { Assert.Equal("from the generated root", bundle.LoadAsset<TextAsset>(Alpha)!.text); }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void SpritesTravelWithTheirTexture()
    {
        WriteStandard(_f);
        // With $$ only double braces interpolate, so the single braces stay literal JSON. The rect
        // is 1 wide and 2 high inside the 2x2 logo, which tells the sprite's size apart from the
        // texture's.
        _f.Write(Package, "Assets/Res/Texture/logo.sprite", $$"""{ "texture": "{{Logo}}", "rect": [0, 0, 1, 2], "pivot": [0, 1] }""");
        _f.Write(Package, "Assets/Res/Texture/whole.sprite", $$"""{ "texture": "{{Logo}}" }""");
        _f.Build();
        Assert.True(BundleFixture.Initialize(Package));

        var sprite = AssetComponent.Load<Sprite>("Assets/Res/Texture/logo.sprite", Package)!;
        Assert.Equal((1f, 2f), (sprite.rect.width, sprite.rect.height));
        Assert.Equal((2, 2), (sprite.texture.width, sprite.texture.height));
        // A sprite without a rect covers its whole texture, hence the width of 2.
        Assert.Equal(2f, AssetComponent.Load<Sprite>("Assets/Res/Texture/whole.sprite", Package)!.rect.width);
    }

    /// <summary>
    /// In turn: no texture named, a texture that exists but is a text file, a rect that ends at x =
    /// 3 on a texture 2 wide, and a pivot with one number instead of two. The error must name both
    /// the sprite file and the problem.
    /// </summary>
    [Theory]
    [InlineData("""{ "rect": [0, 0, 1, 1] }""", "\"texture\"")]
    [InlineData("""{ "texture": "Assets/Res/Text/alpha.txt" }""", "names no PNG asset")]
    [InlineData("""{ "texture": "Assets/Res/Texture/logo.png", "rect": [0, 0, 3, 1] }""", "must lie inside the 2x2 texture")]
    [InlineData("""{ "texture": "Assets/Res/Texture/logo.png", "pivot": [0] }""", "\"pivot\" must be a list of 2 numbers")]
    public void BadSpritesAreClearErrors(string json, string message)
    {
        WriteStandard(_f);
        _f.Write(Package, "Assets/Res/Texture/bad.sprite", json);
        var e = Assert.Throws<BundleBuildException>(() => _f.Build());
        Assert.Contains("bad.sprite", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void OriginPackageCopiesPlainFiles()
    {
        _f.Write("Raw", "package.json", """{ "origin": true, "version": 9 }""");
        _f.Write("Raw", "Assets/Data/table.csv", "a,b");
        _f.Build();
        var version = VersionLog.Parse(File.ReadAllText(Out("VersionLogs.txt", "Raw")));
        Assert.True(version.IsOrigin);
        // An origin package lists its files by their path inside the package instead of by bundle
        // name. Single also shows that package.json itself is not listed, and no FileLogs.txt is
        // written.
        Assert.Equal("Assets/Data/table.csv", version.Files.Single().Name);
        Assert.Equal("a,b", File.ReadAllText(Out("Assets/Data/table.csv", "Raw")));
        Assert.False(File.Exists(Out("FileLogs.txt", "Raw")));
    }

    [Theory]
    [InlineData("""{ "version": "two" }""", "\"version\" must be a 32-bit integer")]
    [InlineData("""{ "key": "" }""", "\"key\" is empty")]
    [InlineData("""{ "groups": ["a|b"] }""", "group key")]
    [InlineData("""{ "grups": [] }""", "unknown setting \"grups\"")]
    [InlineData("""{ "origin": true, "key": "k" }""", "takes no key")]
    [InlineData("""{ oops""", "not valid JSON")]
    public void BadPackageSettingsAreClearErrors(string json, string message)
    {
        _f.Write(Package, "package.json", json);
        // A real asset is present, so the settings are the only thing wrong with the package.
        _f.Write(Package, Alpha, "a");
        var e = Assert.Throws<BundleBuildException>(() => _f.Build());
        Assert.Contains("package.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void BadAssetsAreClearErrors()
    {
        _f.Write(Package, "Assets/Res/bad.png", "not a png");
        var e = Assert.Throws<BundleBuildException>(() => _f.Build());
        Assert.Contains("bad.png", e.Message);

        // The broken picture has to go first, or the second build could stop at it and never reach
        // the scene.
        File.Delete(Path.Combine(_f.ContentDir, Package, "Assets/Res/bad.png"));
        _f.Write(Package, "Assets/Res/broken.scene", "{ not json");
        e = Assert.Throws<BundleBuildException>(() => _f.Build());
        Assert.Contains("broken.scene", e.Message);
    }

    // A content folder that is not laid out as DIR/<Package>/Assets/... is a clear error, not an empty build.
    public static TheoryData<string, string> BadContentFolders => new()
    {
        { "empty", "no package folders in" },
        { "package folder given", "no assets under Assets/Assets/" },
        { "file", "is a file" },
    };

    [Theory]
    [MemberData(nameof(BadContentFolders))]
    public void BadContentFolderIsAClearError(string how, string message)
    {
        WriteStandard(_f);
        // Giving the package folder itself shifts the layout by one level: its Assets folder is
        // taken for a package, so the builder looks for content under Assets/Assets/. The last arm
        // passes the path of a single file.
        string content = how switch
        {
            "empty" => Directory.CreateDirectory(Path.Combine(_f.Root, "empty")).FullName,
            "package folder given" => Path.Combine(_f.ContentDir, Package),
            _ => Path.Combine(_f.ContentDir, Package, Alpha),
        };
        var e = Assert.Throws<BundleBuildException>(() =>
            BundleBuild.Run([content], _f.OutDir, new Dictionary<string, string>(), "t", _ => { }));
        Assert.Contains(message, e.Message);
        // A refused build must leave nothing behind: the output folder is either absent or empty.
        Assert.False(Directory.Exists(_f.OutDir) && Directory.EnumerateFileSystemEntries(_f.OutDir).Any());
    }

    // The bundle cipher repeats its key over the file and takes the low 8 bits of each character:
    // any length from one character on is fine, characters above U+00FF are not.
    [Theory]
    [InlineData("k", null)]
    [InlineData("short", null)]
    [InlineData("a-much-longer-key-than-sixteen", null)]
    [InlineData("k3y\u0141", "above U+00FF")]
    [InlineData("a\0b", "NUL")]
    public void BundleKeysMayHaveAnyLengthButOnlyLatin1Characters(string key, string? problem)
    {
        WriteStandard(_f);
        // The verb is called in-process because an operating system argument cannot carry the NUL
        // of the last case.
        var verb = new BuildBundlesVerb();
        string[] args = ["--content", _f.ContentDir, "--out", _f.OutDir, "--key", Package + "=" + key];
        if (problem == null)
        {
            Assert.Equal(0, verb.Run(args));
            Assert.True(VersionLog.Parse(File.ReadAllText(Out("VersionLogs.txt"))).Encrypt);
            return;
        }
        var e = Assert.Throws<ToolUsageException>(() => verb.Run(args));
        Assert.Contains(problem, e.Message);
        // Error text tends to end up in logs, so the message may describe the bad character but
        // must not repeat the key.
        Assert.DoesNotContain(key, e.Message);
    }

    [Fact]
    public void ToolPrintsTheVerbHelpAndNamesABadContentFolder()
    {
        // These runs start the tool as a separate process, which covers the real exit codes and
        // the split between standard output and standard error.
        string tool = Path.Combine(AppContext.BaseDirectory, "Mirvane.Tools.dll");
        var (code, output, _) = RunTool(tool, "build-bundles", "--help");
        Assert.Equal(0, code);
        Assert.Contains("usage: Mirvane.Tools build-bundles --content DIR", output);

        string missing = Path.Combine(_f.Root, "missing");
        (code, _, string errors) = RunTool(tool, "build-bundles", "--content", missing, "--out", _f.OutDir);
        Assert.Equal(1, code);
        Assert.Contains("build-bundles: content folder not found: " + missing, errors);

        // On Linux /proc accepts no new folders, even from root, so the write fails without any
        // change to permissions. The content is written first, or the run would fail earlier for
        // lack of a package.
        WriteStandard(_f);
        (code, _, errors) = RunTool(tool, "build-bundles", "--content", _f.ContentDir, "--out", "/proc/mirvane-out");
        Assert.Equal(1, code);
        Assert.Contains("build-bundles: cannot write /proc/mirvane-out/" + Package + ": the folder /proc does not accept new files or folders", errors);
    }

    /// <summary>
    /// Runs the tool through the dotnet host, which must be on the PATH, and returns its exit code
    /// and both streams. ArgumentList passes each argument whole, so paths with spaces need no
    /// quoting.
    /// </summary>
    private static (int Code, string Output, string Errors) RunTool(string tool, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(tool);
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Both reads start before the wait. If a pipe filled up with nobody reading it, the tool
        // would block on writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the tool did not finish");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    [Fact]
    public void VerbHasHelpAndRefusesBadOptions()
    {
        var verb = new BuildBundlesVerb();
        Assert.Contains("--content DIR", verb.Help);
        // The verb reports trouble in two ways: wrong or missing options throw ToolUsageException,
        // while a build that cannot be done returns 1.
        Assert.Throws<ToolUsageException>(() => verb.Run(["--out", _f.OutDir]));
        Assert.Throws<ToolUsageException>(() => verb.Run(["--content", _f.ContentDir]));
        Assert.Throws<ToolUsageException>(() => verb.Run(["--content", _f.ContentDir, "--out", _f.OutDir, "--key", "novalue"]));
        Assert.Throws<ToolUsageException>(() => verb.Run(["--content", _f.ContentDir, "--out", _f.OutDir, "--bogus", "x"]));
        Assert.Equal(1, verb.Run(["--content", Path.Combine(_f.Root, "missing"), "--out", _f.OutDir]));
        // This must run before WriteStandard below, since it relies on the fixture having created
        // an empty content folder.
        Assert.Equal(1, verb.Run(["--content", _f.ContentDir, "--out", _f.OutDir])); // holds no package yet
        Assert.Equal(1, verb.Run(["--content", _f.ContentDir, "--out", Path.Combine(_f.ContentDir, "out")]));
        Assert.Equal(1, verb.Run(["--content", _f.ContentDir, "--out", _f.Root]));

        // A variable that is not set is an error, so a missing key cannot silently give an
        // unencrypted package.
        Assert.Throws<ToolUsageException>(() => verb.Run(["--content", _f.ContentDir, "--out", _f.OutDir, "--key-env", "Main=MIRVANE_TEST_UNSET_KEY"]));

        WriteStandard(_f);
        Assert.Equal(0, verb.Run(["--content", _f.ContentDir, "--out", _f.OutDir, "--build-time", "t"]));
        Assert.False(VersionLog.Parse(File.ReadAllText(Out("VersionLogs.txt"))).Encrypt);

        // A key from the environment stays off the command line.
        Environment.SetEnvironmentVariable("MIRVANE_TEST_BUNDLE_KEY", "env-key");
        // The variable belongs to the whole test process, so it is cleared even when the assertion
        // fails.
        try { Assert.Equal(0, verb.Run(["--content", _f.ContentDir, "--out", _f.OutDir, "--key-env", "Main=MIRVANE_TEST_BUNDLE_KEY"])); }
        finally { Environment.SetEnvironmentVariable("MIRVANE_TEST_BUNDLE_KEY", null); }
        Assert.True(VersionLog.Parse(File.ReadAllText(Out("VersionLogs.txt"))).Encrypt);
        // Loading with "env-key" proves that the variable's value was used as the key, and not its
        // name.
        Assert.True(BundleFixture.Initialize(Package, "env-key"));
        Assert.Equal("alpha text", AssetComponent.Load<TextAsset>(Alpha, Package)!.text);
    }

    /// <summary>
    /// Maps file name to bytes for the files directly in the default package's output folder.
    /// Subfolders are not read.
    /// </summary>
    private Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(Path.Combine(_f.OutDir, Package)).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
}
