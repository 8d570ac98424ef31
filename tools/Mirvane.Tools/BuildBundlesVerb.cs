/*
 * Runs the command-line side of a bundle build. Run reads the options, gathers key overrides into
 * one dictionary, and hands them with the content roots to BundleBuild.Run, which scans the
 * content and writes the package folders. The results are then printed per package and as a total.
 * Bad options leave as ToolUsageException, while build failures become one line on standard error
 * and exit code 1.
 */
using Mirvane.Bundles;
using Mirvane.Core;
using System.Globalization;

namespace Mirvane.Tools;

/// <summary>The "build-bundles" verb: turns content folders into bundle package folders.</summary>
public sealed class BuildBundlesVerb : IToolVerb
{
    public string Name => "build-bundles";

    public string Summary => "build bundle packages (bundles and manifests) from content folders";

    /// <summary>
    /// The option names here are listed again in the AllowOnly call in Run, so a new option has to
    /// be added in both places.
    /// </summary>
    public string Help => """
        usage: Mirvane.Tools build-bundles --content DIR [--content DIR ...] --out DIR [options]

        Reads DIR/<Package>/Assets/... (asset paths start with "Assets/") and an optional
        DIR/<Package>/package.json, and writes OUT/<Package>/: one bundle per asset, one per group,
        the shader bundle "shader_<package>", FileLogs.txt, DependLogs.txt, GroupLogs.txt and
        VersionLogs.txt (size and CRC of every stored file). The folder serves both as a shipped
        package folder and as a content server's published folder.

        options:
          --content DIR        a content root; give it more than once, later roots overlay earlier ones
          --out DIR            where the package folders are written
          --key PACKAGE=KEY    encipher PACKAGE with KEY (overrides "key" in its package.json). The
                               bundle cipher repeats the key over each file, so any length of one
                               or more characters works (longer is stronger); it uses the low 8 bits
                               of each character, so only characters up to U+00FF (Latin-1) are
                               accepted. (The code package's key is another one: exactly 16.)
          --key-env PACKAGE=VAR
                               the same with the key read from environment variable VAR, which
                               keeps it out of command lines and build logs
          --build-time TEXT    the build time written to VersionLogs (default: $SOURCE_DATE_EPOCH;
                               else, for a package whose stored files are all as the earlier
                               build left them, that build's time; else the newest input file's
                               time; so unchanged input gives byte-identical output)
          --help               this text

        package.json members: "version" (integer, default 1), "key" (string; absent = plain),
        "groups" (list of group keys, first match wins), "origin" (true = plain files, no bundles).
        Kinds by extension: .png texture, .sprite sprite (JSON: "texture" asset path, optional "rect"
        [x, y, w, h], "pivot" [x, y], "pixelsPerUnit"; its bundle carries a copy of the texture),
        .shader shader (into the shader bundle), .ttf/.otf font, .scene scene, .prefab/.template
        template, anything else bytes (text asset). Dependencies come from every asset path a
        scene or template names. Files and folders whose names start with '.' or end with '~' are
        skipped.
        """;

    public int Run(string[] args)
    {
        var options = new ToolArgs(args);
        options.AllowOnly("--content", "--out", "--key", "--key-env", "--build-time");
        var roots = options.All("--content");
        if (roots.Count == 0) throw new ToolUsageException("option --content is required");
        string outRoot = options.Required("--out");
        // Ordinal comparison makes package names case-sensitive, and BundleBuild.Run rejects a key
        // whose package is not in the content.
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        BundleKeyOptions.AddLiteral(keys, options.All("--key"), "--key");
        // This runs after the literal keys and writes into the same dictionary, so a package given
        // in both options ends up with the key from the environment.
        BundleKeyOptions.AddFromEnvironment(keys, options.All("--key-env"), "--key-env");

        // Option parsing stays outside the try because a usage error is for the caller to report,
        // not a build failure.
        try
        {
            // Warnings about skipped files go to standard error, which keeps standard output to
            // the result lines.
            var results = BundleBuild.Run(roots, outRoot, keys, options.Optional("--build-time"), Console.Error.WriteLine);
            BundleBuild.PrintResults(results);
            // Bytes count the stored files, unchanged ones included, but not the log texts; origin
            // packages add 0 bundles. The invariant culture prints 1234567 as 1,234,567 on every
            // machine.
            Console.WriteLine($"built {results.Count} packages, {results.Sum(r => r.Bundles)} bundles, {results.Sum(r => r.Bytes).ToString("N0", CultureInfo.InvariantCulture)} bytes into {Path.GetFullPath(outRoot)}");
            return 0;
        }
        catch (Exception e) when (BundleBuild.IsBuildFailure(e))
        {
            // Packages are written one after another, so a failure in the third leaves the first
            // two on disk. Scan and settings errors come before anything is written.
            Console.Error.WriteLine($"{Name}: {BundleBuild.FailureMessage(e)}");
            return 1;
        }
    }
}
