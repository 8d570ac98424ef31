using System.Globalization;
using System.Text;
using Mirvane.Bundles;

namespace Mirvane.Tests.Update;

/// <summary>
/// A published package folder written by the test: bundle files of given sizes with random bytes,
/// the three asset manifests, and a VersionLogs that lists every file with its size and CRC.
/// </summary>
public sealed class PackageFixture
{
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public PackageFixture(string name, int version = 1, string kind = "False")
    {
        Name = name;
        Version = version;
        Kind = kind;
    }

    public string Name { get; }
    public int Version { get; set; }
    public string Kind { get; set; }
    public IReadOnlyDictionary<string, byte[]> Files => _files;

    /// <summary>Adds <paramref name="count"/> files "file{i}.bundle" of <paramref name="size"/> random bytes.</summary>
    public PackageFixture AddFiles(int count, int size, string prefix = "file", int seed = 1)
    {
        for (int i = 0; i < count; i++) Add($"{prefix}{i:D2}.bundle", RandomBytes(size, seed * 1000 + i));
        return this;
    }

    public PackageFixture Add(string name, byte[] bytes)
    {
        _files[name] = bytes;
        return this;
    }

    /// <summary>New content for a file (a new version publishes it).</summary>
    public void Change(string name, int seed) => _files[name] = RandomBytes(_files[name].Length + 3, seed);

    public string VersionLogs(IEnumerable<string>? extraLines = null)
    {
        var sb = new StringBuilder();
        sb.Append("2026-12-23 08:00|").Append(Version.ToString(CultureInfo.InvariantCulture)).Append('|').Append(Kind).Append('\n');
        foreach (var (name, bytes) in _files)
            sb.Append(name).Append('|').Append(bytes.Length).Append('|').Append(VerifyHelper.GetCRC32(bytes)).Append('\n');
        foreach (string line in extraLines ?? Array.Empty<string>()) sb.Append(line).Append('\n');
        return sb.ToString();
    }

    /// <summary>Writes the package under <paramref name="root"/>/Name; file names with "\" become folders.</summary>
    public string WriteTo(string root)
    {
        string folder = Path.Combine(root, Name);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in _files)
        {
            string path = Path.Combine(folder, name.Replace('\\', '/'));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        File.WriteAllText(Path.Combine(folder, "FileLogs.txt"), $"<Assets/{Name}/a.txt|file00.bundle>");
        File.WriteAllText(Path.Combine(folder, "DependLogs.txt"), "");
        File.WriteAllText(Path.Combine(folder, "GroupLogs.txt"), "");
        File.WriteAllText(Path.Combine(folder, "VersionLogs.txt"), VersionLogs());
        return folder;
    }

    /// <summary>Serves the package on a <see cref="FaultServer"/> (paths "Name/file").</summary>
    public void PublishOn(FaultServer server, IEnumerable<string>? extraVersionLines = null)
    {
        foreach (var (name, bytes) in _files) server.Put(Name + "/" + name.Replace('\\', '/'), bytes);
        server.Put(Name + "/FileLogs.txt", Encoding.UTF8.GetBytes($"<Assets/{Name}/a.txt|file00.bundle>"));
        server.Put(Name + "/DependLogs.txt", Array.Empty<byte>());
        server.Put(Name + "/GroupLogs.txt", Array.Empty<byte>());
        server.Put(Name + "/VersionLogs.txt", Encoding.UTF8.GetBytes(VersionLogs(extraVersionLines)));
    }

    public static byte[] RandomBytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
