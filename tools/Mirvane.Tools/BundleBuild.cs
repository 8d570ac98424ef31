using Mirvane.Core;
using System.Globalization;

namespace Mirvane.Tools;

/// <summary>The whole bundle build: scan the content roots, then write every package.</summary>
public static class BundleBuild
{
    /// <summary>
    /// Builds every package of <paramref name="roots"/> into <paramref name="outRoot"/>.
    /// <paramref name="keys"/> overrides package keys by package name; <paramref name="buildTime"/>
    /// (or $SOURCE_DATE_EPOCH, or the newest input's time) is written to each VersionLogs.
    /// <paramref name="version"/>, when given, replaces every package's version.
    /// </summary>
    public static List<BundlePackageOutput.Result> Run(IReadOnlyList<string> roots, string outRoot,
        IReadOnlyDictionary<string, string> keys, string? buildTime, Action<string> warn, int? version = null)
    {
        string outFull = Path.GetFullPath(outRoot).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        foreach (string root in roots)
        {
            string rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (outFull.StartsWith(rootFull, StringComparison.Ordinal) || rootFull.StartsWith(outFull, StringComparison.Ordinal))
                throw new BundleBuildException($"the output folder {outRoot} and the content folder {root} overlap; write the packages elsewhere");
        }
        var packages = BundleSourcePackage.Scan(roots, warn);
        foreach (string name in keys.Keys)
            if (packages.All(p => p.Name != name)) throw new BundleBuildException($"--key names a package that is not in the content: {name}");

        var results = new List<BundlePackageOutput.Result>();
        foreach (var source in packages)
        {
            var package = source;
            bool keyed = keys.TryGetValue(source.Name, out string? key);
            if (keyed && source.Settings.Origin) throw new BundleBuildException($"package {source.Name} is an origin package and takes no key");
            if (keyed || version != null)
            {
                package = new BundleSourcePackage
                {
                    Name = source.Name,
                    Assets = source.Assets,
                    InputFiles = source.InputFiles,
                    Settings = new BundlePackageSettings
                    {
                        Version = version ?? source.Settings.Version,
                        Key = keyed ? key : source.Settings.Key,
                        Groups = source.Settings.Groups,
                        Origin = source.Settings.Origin,
                    },
                };
            }
            string? time = buildTime ?? SourceDateEpoch();
            // Without a time given, a package whose stored files are all as before keeps the time its
            // earlier build wrote: file times change without the content changing (checkouts, a
            // regenerated input with the same bytes), and that must not change the output.
            bool keepWhenUnchanged = time == null;
            time ??= NewestInputTime(package.InputFiles);
            if (time.Contains('|') || time.Contains('\n') || time.Contains('\r'))
                throw new BundleBuildException("the build time may not contain '|' or line breaks");
            results.Add(BundlePackageOutput.Write(package, outRoot, time, keepWhenUnchanged));
        }
        return results;
    }

    /// <summary>One line per built package.</summary>
    public static void PrintResults(IEnumerable<BundlePackageOutput.Result> results)
    {
        foreach (var r in results)
            Console.WriteLine($"  {r.Package}: {r.Bundles} bundles, {r.Bytes.ToString("N0", CultureInfo.InvariantCulture)} bytes ({r.FilesChanged} files written, {r.FilesRemoved} removed)");
    }

    /// <summary>Failures a verb reports in one line (bad content, a folder that cannot be read or written).</summary>
    public static bool IsBuildFailure(Exception e) => e is BundleBuildException or IOException or UnauthorizedAccessException;

    /// <summary>
    /// The line for such a failure, without a stack trace. Every write goes through
    /// <see cref="FileWriteError.Guard"/> and names its path; other file errors come from reading
    /// the content, and the system's message names the file.
    /// </summary>
    public static string FailureMessage(Exception e) => e.Message;

    private static string? SourceDateEpoch()
    {
        string? epoch = Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH");
        return long.TryParse(epoch, NumberStyles.None, CultureInfo.InvariantCulture, out long seconds)
            ? Format(DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime)
            : null;
    }

    private static string NewestInputTime(List<string> inputs) =>
        Format(inputs.Count == 0 ? DateTime.UnixEpoch : inputs.Max(f => File.GetLastWriteTimeUtc(f)));

    private static string Format(DateTime time) => time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
