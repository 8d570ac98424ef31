using System.Globalization;
using System.Text;
using Mirvane.Bundles;

namespace EndToEnd.Tests;

/// <summary>
/// A package published into a content server's folder: bundle files of random bytes, the three asset
/// manifests and a VersionLogs listing every file with its size and CRC. Bump the version and change
/// files to publish a new one.
/// </summary>
public sealed class UpdateTestPackage
{
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public UpdateTestPackage(string name, int fileCount, int seed = 1, int maxSize = 48 * 1024)
    {
        Name = name;
        var random = new Random(seed);
        for (int i = 0; i < fileCount; i++)
        {
            // Mixed sizes, a sub-folder and a space in a name, as real packages have.
            int size = 512 + random.Next(maxSize);
            string fileName = i % 5 == 4 ? $"ui/icons/icon {i:D2}.bundle" : $"bundle{i:D2}.bundle";
            var bytes = new byte[size];
            random.NextBytes(bytes);
            _files[fileName] = bytes;
        }
    }

    public string Name { get; }
    public int Version { get; private set; } = 1;

    /// <summary>Marks the package enciphered in its VersionLogs (the bytes stay as they are).</summary>
    public bool Enciphered { get; init; }
    public IReadOnlyDictionary<string, byte[]> Files => _files;

    /// <summary>Publishes a new version in which <paramref name="names"/> have new content.</summary>
    public void Change(params string[] names)
    {
        Version++;
        foreach (string name in names)
        {
            var bytes = new byte[_files[name].Length + 17];
            new Random(Version * 31 + name.Length).NextBytes(bytes);
            _files[name] = bytes;
        }
    }

    public string VersionLogs()
    {
        var sb = new StringBuilder();
        sb.Append("2026-12-23 09:00:00|").Append(Version.ToString(CultureInfo.InvariantCulture)).Append(Enciphered ? "|True\n" : "|False\n");
        foreach (var (name, bytes) in _files)
            sb.Append(name).Append('|').Append(bytes.Length).Append('|').Append(VerifyHelper.GetCRC32(bytes)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Writes the package into <paramref name="publishedRoot"/>/Name, replacing what was there.</summary>
    public void PublishTo(string publishedRoot)
    {
        string folder = Path.Combine(publishedRoot, Name);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in _files)
        {
            string path = Path.Combine(folder, name.Replace('\\', '/'));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        File.WriteAllText(Path.Combine(folder, "FileLogs.txt"), $"<Assets/{Name}/a.txt|bundle00.bundle>\n");
        File.WriteAllText(Path.Combine(folder, "DependLogs.txt"), "");
        File.WriteAllText(Path.Combine(folder, "GroupLogs.txt"), "");
        File.WriteAllText(Path.Combine(folder, "VersionLogs.txt"), VersionLogs());
    }

    /// <summary>True when the data folder holds exactly this version's files and manifest.</summary>
    public void AssertInstalledIn(string dataFolder)
    {
        foreach (var (name, bytes) in _files)
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dataFolder, Name, name.Replace('\\', '/'))));
        Assert.Equal(VersionLogs() + "\n", File.ReadAllText(Path.Combine(dataFolder, Name, "VersionLogs.txt")));
        Assert.Empty(Directory.EnumerateFiles(dataFolder, "*.part", SearchOption.AllDirectories));
    }
}
