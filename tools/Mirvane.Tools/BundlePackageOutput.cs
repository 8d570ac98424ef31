using Mirvane.Core;
using System.Text;
using Hearth.Assets;
using Mirvane.Bundles;

namespace Mirvane.Tools;

/// <summary>
/// Writes one package folder: the bundles (enciphered when the package has a key), the shader
/// bundle, FileLogs, DependLogs, GroupLogs and VersionLogs with the size and CRC of every stored
/// file. Files whose bytes did not change are left untouched, and files an earlier build listed
/// that this build no longer makes are removed.
/// </summary>
public static class BundlePackageOutput
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>What was written for one package.</summary>
    public sealed record Result(string Package, int Bundles, long Bytes, int FilesChanged, int FilesRemoved);

    /// <summary>
    /// Writes the package folder. With <paramref name="keepBuildTimeWhenUnchanged"/>, a VersionLogs
    /// whose version, kind and files are those of the earlier build keeps that build's time, so the
    /// folder stays byte-identical; otherwise <paramref name="buildTime"/> is written.
    /// </summary>
    public static Result Write(BundleSourcePackage package, string outRoot, string buildTime, bool keepBuildTimeWhenUnchanged = false)
    {
        string dir = Path.Combine(outRoot, package.Name);
        FileWriteError.Guard(dir, () => Directory.CreateDirectory(dir));
        var previousLog = ReadPreviousLog(dir);
        var previous = previousLog?.Files.Select(f => f.Name).ToList() ?? [];
        int changed = 0;
        var files = new List<VersionLogFile>();
        string kind;

        if (package.Settings.Origin)
        {
            kind = "origin";
            foreach (var (path, source) in package.Assets)
            {
                byte[] data = File.ReadAllBytes(source);
                changed += WriteIfChanged(Path.Combine(dir, path), data);
                files.Add(new VersionLogFile(path, data.LongLength, VerifyHelper.GetCRC32(data)));
            }
        }
        else
        {
            kind = package.Settings.Key != null ? "True" : "False";
            var plan = BundlePlan.Make(package);
            foreach (var (bundleName, assets) in plan.Bundles)
            {
                byte[] data = BuildBundle(package, assets);
                changed += WriteStored(dir, bundleName, data, package.Settings.Key, files);
            }
            if (plan.Shaders.Count > 0)
                changed += WriteStored(dir, plan.ShaderBundle, BuildBundle(package, plan.Shaders), package.Settings.Key, files);

            changed += WriteIfChanged(Path.Combine(dir, "FileLogs.txt"), s_utf8.GetBytes(plan.FileLogsText()));
            changed += WriteIfChanged(Path.Combine(dir, "DependLogs.txt"), []);
            changed += WriteIfChanged(Path.Combine(dir, "GroupLogs.txt"), s_utf8.GetBytes(plan.GroupLogsText()));
        }

        if (keepBuildTimeWhenUnchanged && previousLog != null && previousLog.Version == package.Settings.Version
            && previousLog.Kind == kind && previousLog.Files.SequenceEqual(files))
            buildTime = previousLog.BuildTime;
        var versionLog = new VersionLog { BuildTime = buildTime, Version = package.Settings.Version, Kind = kind, Files = files };
        changed += WriteIfChanged(Path.Combine(dir, "VersionLogs.txt"), s_utf8.GetBytes(versionLog.Write()));

        int removed = 0;
        var current = files.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        foreach (string stale in previous.Where(p => !current.Contains(p)))
        {
            string path = Path.Combine(dir, stale);
            if (File.Exists(path))
            {
                FileWriteError.Guard(path, () => File.Delete(path));
                removed++;
            }
        }
        return new Result(package.Name, package.Settings.Origin ? 0 : files.Count, files.Sum(f => f.Size), changed, removed);
    }

    private static byte[] BuildBundle(BundleSourcePackage package, List<string> assets)
    {
        var builder = new AssetBundleBuilder();
        var added = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        void Add(string path, Action add)
        {
            try
            {
                add();
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidDataException)
            {
                throw new BundleBuildException($"{package.Assets[path]}: cannot be stored as {BundlePlan.KindOf(path)} ({e.Message})");
            }
        }

        // Sprites first: each brings its texture along (once) into the same bundle.
        foreach (string path in assets.Where(p => BundlePlan.KindOf(p) == AssetKind.Sprite))
        {
            var sprite = BundleSpriteDefinition.Read(package, path);
            if (added.Add(sprite.Texture))
                Add(sprite.Texture, () => builder.Add(sprite.Texture, AssetKind.Texture, File.ReadAllBytes(package.Assets[sprite.Texture])));
            Add(path, () => builder.AddSprite(path, sprite.Texture, sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit));
            added.Add(path);
        }
        foreach (string path in assets)
        {
            if (!added.Add(path)) continue;
            Add(path, () => builder.Add(path, BundlePlan.KindOf(path), File.ReadAllBytes(package.Assets[path])));
        }
        return builder.ToArray();
    }

    // Enciphers (with a key), records size and CRC of the stored bytes, writes when changed.
    private static int WriteStored(string dir, string name, byte[] data, string? key, List<VersionLogFile> files)
    {
        if (key != null) VerifyHelper.ApplyCipher(data, key);
        files.Add(new VersionLogFile(name, data.LongLength, VerifyHelper.GetCRC32(data)));
        return WriteIfChanged(Path.Combine(dir, name), data);
    }

    private static int WriteIfChanged(string path, byte[] data)
    {
        if (File.Exists(path) && new FileInfo(path).Length == data.LongLength && File.ReadAllBytes(path).AsSpan().SequenceEqual(data)) return 0;
        FileWriteError.Guard(path, () =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, data);
            File.Move(temp, path, overwrite: true);
        });
        return 1;
    }

    // The VersionLogs an earlier build wrote (its file names stay inside the folder), or none.
    private static VersionLog? ReadPreviousLog(string dir)
    {
        string path = Path.Combine(dir, "VersionLogs.txt");
        if (!File.Exists(path)) return null;
        try
        {
            return VersionLog.Parse(ManifestParser.DecodeText(File.ReadAllBytes(path), path), path);
        }
        catch (ManifestFormatException)
        {
            return null; // not ours to clean up after
        }
    }
}
