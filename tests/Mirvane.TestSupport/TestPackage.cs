using System.Globalization;
using System.Text;
using Mirvane.Bundles;
using Xunit;

namespace Mirvane.TestSupport;

/// <summary>
/// A package as a content server publishes it, written by a test: bundle files of random bytes, the
/// three asset manifests, and a VersionLogs that lists every file with its size and CRC. Change files
/// and raise the version to publish a new one. Both the in-process tests (on a <see cref="FaultServer"/>)
/// and the player's end-to-end tests (a served folder) publish through here.
/// </summary>
public sealed class TestPackage
{
    /// <summary>The build time every test package's VersionLogs carries.</summary>
    public const string BuildTime = "2026-12-23 08:00";

    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    /// <param name="kind">The third field of the version header: "False", "True" (enciphered) or "origin".</param>
    public TestPackage(string name, int version = 1, string kind = "False")
    {
        Name = name;
        Version = version;
        Kind = kind;
    }

    /// <summary>
    /// A package of <paramref name="fileCount"/> files of mixed sizes (512 B up to <paramref name="maxSize"/>
    /// more), every fifth in a sub-folder with a space in its name, as real packages have.
    /// </summary>
    public static TestPackage Mixed(string name, int fileCount, int seed = 1, int maxSize = 48 * 1024, string kind = "False")
    {
        var package = new TestPackage(name, kind: kind);
        var random = new Random(seed);
        for (int i = 0; i < fileCount; i++)
        {
            var bytes = new byte[512 + random.Next(maxSize)];
            random.NextBytes(bytes);
            package.Add(i % 5 == 4 ? $"ui/icons/icon {i:D2}.bundle" : $"bundle{i:D2}.bundle", bytes);
        }
        return package;
    }

    public string Name { get; }
    public int Version { get; set; }
    public string Kind { get; set; }
    public IReadOnlyDictionary<string, byte[]> Files => _files;

    /// <summary>Adds <paramref name="count"/> files "{prefix}{i:D2}.bundle" of <paramref name="size"/> random bytes.</summary>
    public TestPackage AddFiles(int count, int size, string prefix = "file", int seed = 1)
    {
        for (int i = 0; i < count; i++) Add($"{prefix}{i:D2}.bundle", RandomBytes(size, seed * 1000 + i));
        return this;
    }

    public TestPackage Add(string name, byte[] bytes)
    {
        _files[name] = bytes;
        return this;
    }

    /// <summary>New content for a file, a few bytes longer (the version is left as it is).</summary>
    public void Change(string name, int seed) => _files[name] = RandomBytes(_files[name].Length + 3, seed);

    /// <summary>Raises the version and gives <paramref name="names"/> new content: what publishing a new version does.</summary>
    public void NextVersion(params string[] names)
    {
        Version++;
        foreach (string name in names) Change(name, Version * 31 + name.Length);
    }

    public string VersionLogs(IEnumerable<string>? extraLines = null)
    {
        var sb = new StringBuilder();
        sb.Append(BuildTime).Append('|').Append(Version.ToString(CultureInfo.InvariantCulture)).Append('|').Append(Kind).Append('\n');
        foreach (var (name, bytes) in _files)
            sb.Append(name).Append('|').Append(bytes.Length).Append('|').Append(VerifyHelper.GetCRC32(bytes)).Append('\n');
        foreach (string line in extraLines ?? Array.Empty<string>()) sb.Append(line).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Every published file, as a path under the server's root ("Name/..."; "\" in a name is a
    /// folder) and its bytes: the bundle files, then the manifests, VersionLogs last.
    /// </summary>
    public IEnumerable<(string Path, byte[] Bytes)> Published(IEnumerable<string>? extraVersionLines = null)
    {
        foreach (var (name, bytes) in _files) yield return (Name + "/" + name.Replace('\\', '/'), bytes);
        string first = _files.Count > 0 ? _files.Keys.First() : "file00.bundle";
        yield return (Name + "/FileLogs.txt", Encoding.UTF8.GetBytes($"<Assets/{Name}/a.txt|{first}>"));
        yield return (Name + "/DependLogs.txt", Array.Empty<byte>());
        yield return (Name + "/GroupLogs.txt", Array.Empty<byte>());
        yield return (Name + "/VersionLogs.txt", Encoding.UTF8.GetBytes(VersionLogs(extraVersionLines)));
    }

    /// <summary>Writes the package into <paramref name="root"/>/Name, replacing what was there; returns that folder.</summary>
    public string WriteTo(string root)
    {
        string folder = Path.Combine(root, Name);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        foreach (var (path, bytes) in Published())
        {
            string file = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        return folder;
    }

    /// <summary>Serves the package on <paramref name="server"/>, replacing what it served under the same paths.</summary>
    public void PublishOn(FaultServer server, IEnumerable<string>? extraVersionLines = null)
    {
        foreach (var (path, bytes) in Published(extraVersionLines)) server.Put(path, bytes);
    }

    /// <summary>
    /// Checks that <paramref name="dataFolder"/> holds exactly this version's files and VersionLogs
    /// (as stored: one "\n" more) and no temporary file.
    /// </summary>
    public void AssertInstalledIn(string dataFolder)
    {
        foreach (var (name, bytes) in _files)
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dataFolder, Name, name.Replace('\\', '/'))));
        Assert.Equal(VersionLogs() + "\n", File.ReadAllText(Path.Combine(dataFolder, Name, "VersionLogs.txt")));
        Assert.Empty(Directory.EnumerateFiles(dataFolder, "*.part", SearchOption.AllDirectories));
    }

    public static byte[] RandomBytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
