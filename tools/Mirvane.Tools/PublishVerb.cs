/*
 * Builds the code project, encrypts its DLL and bundles it with the content packages into one
 * output folder at one version. Run settles all inputs first (content roots, code project, key,
 * version), and bad ones leave as a ToolUsageException before the build starts. The encrypted DLL
 * goes into a temporary content root, which BundleBuild.Run receives together with the real ones
 * and which is deleted at the end. Both the code build and the lookup of the project's key go
 * through RunDotnet, whose callers rely on the last line of its output. The class keeps no state
 * between calls.
 */
using System.Diagnostics;
using System.Globalization;
using Mirvane.Bundles;
using Mirvane.Core;

namespace Mirvane.Tools;

/// <summary>
/// publish: one command from sources to a content server's folder. Builds the code project, packs
/// its DLL as the code package of the default package, and builds every package of the content
/// roots (plus that code) into the output folder at one version.
/// </summary>
public sealed class PublishVerb : IToolVerb
{
    /// <summary>The package that carries the code package unless --package names another.</summary>
    public const string DefaultPackage = "Main";

    public string Name => "publish";

    public string Summary => "build the code and the bundles of a new version into a content server's folder";

    public string Help => $"""
        usage: Mirvane.Tools publish --out DIR [--version N] [--content DIR]... [--code PROJECT] [--key-env VAR]

        Builds the code project (dotnet build -c Release), encrypts its DLL with the code key (as
        pack-code does) into the default package's Assets/HotUpdateResources/Dll/, and builds the
        bundles of every content package at version N into DIR, the folder a content server serves
        (serve --root DIR; the player then updates from it with --server URL).

          --out DIR          the published folder; packages already there are updated in place
          --version N        the version to publish (default: one above the highest version in DIR, else 1);
                             a version below the one in DIR is refused
          --content DIR      a content root (one folder per package, each with its package.json); give it
                             more than once, later roots overlay earlier ones (default: content/ of the project)
          --code PROJECT     the code project (.csproj or its folder; default: src/HotUpdateScripts of the project)
          --key-env VAR      environment variable holding the code key, exactly 16 characters (default:
                             {PackCodeVerb.DefaultKeyVariable}, else the project's MirvaneCodeKey build setting, the
                             key the player is built with); the game's code host must hold the same key
          --package NAME     the package that carries the code (default: {DefaultPackage})
          --bundle-key-env PACKAGE=VAR
                             encipher PACKAGE's bundles with the key in VAR (see build-bundles --help)
          --build-property NAME=VALUE
                             passed to the code build as -p:NAME=VALUE (repeatable)

        The project is the nearest folder at or above the current one that holds content/ and src/.
        Exit codes: 0 published, 1 the build or a file failed, 2 wrong options or inputs.
        """;

    public int Run(string[] args)
    {
        var options = new ToolArgs(args);
        options.AllowOnly("--out", "--version", "--content", "--code", "--key-env", "--package", "--bundle-key-env", "--build-property");
        string outDir = options.Required("--out");
        string package = options.Optional("--package") ?? DefaultPackage;
        // May be null, which is accepted as long as --content and --code are both given; each
        // default that needs the project folder checks for itself.
        string? project = FindProject(Directory.GetCurrentDirectory());

        var roots = options.All("--content").ToList();
        if (roots.Count == 0)
        {
            if (project == null) throw new ToolUsageException("no --content given and no project folder (holding content/ and src/) at or above the current folder");
            roots.Add(Path.Combine(project, "content"));
        }
        foreach (string root in roots) CheckContentRoot(root);
        // One root holding the package is enough. It has to exist there already, because the
        // temporary root made below supplies only the code files and no package.json.
        if (!roots.Any(r => Directory.Exists(Path.Combine(r, package))))
            throw new ToolUsageException($"no content root holds the package {package} that is to carry the code");

        string codeProject = CodeProject(options.Optional("--code"), project);
        string key = CodeKey(options.Optional("--key-env"), project);
        // Package names are compared by exact case, so Main and main are two different entries.
        var bundleKeys = new Dictionary<string, string>(StringComparer.Ordinal);
        BundleKeyOptions.AddFromEnvironment(bundleKeys, options.All("--bundle-key-env"), "--bundle-key-env");
        var properties = options.All("--build-property");
        // Refuses a missing '=' (index -1) as well as an empty name such as "=x" (index 0).
        // "NAME=" passes and sets an empty value.
        foreach (string property in properties)
            if (property.IndexOf('=') <= 0) throw new ToolUsageException($"--build-property takes NAME=VALUE, got '{property}'");

        int published = PublishedVersion(outDir);
        // The default version, replaced below when --version is given.
        int version = published + 1;
        if (options.Optional("--version") is { } versionText)
        {
            // NumberStyles.None admits digits only, so "+3", " 3" and "1,000" fail, as does a
            // number too large for an int.
            if (!int.TryParse(versionText, NumberStyles.None, CultureInfo.InvariantCulture, out version) || version < 1)
                throw new ToolUsageException($"--version needs a whole number of 1 or more, not '{versionText}'");
            // Only lower versions are refused. With 7 published, 6 is an error, 7 publishes over
            // the same version, and leaving the option out gives 8.
            if (version < published)
                throw new ToolUsageException($"--version {version} goes backwards: {outDir} already holds version {published}; clients would keep the newer one");
        }

        // Found before the build, which takes a while.
        if (FileWriteError.ProbeFolder(outDir) is { } unwritable)
        {
            Console.Error.WriteLine($"publish: {unwritable}");
            return 1;
        }

        // The random name keeps parallel runs apart. Nothing is created yet; the first
        // WriteAtomically call makes the folders.
        string generated = Path.Combine(Path.GetTempPath(), "mirvane-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            Console.WriteLine($"publish: building {codeProject}");
            string? dll = BuildCode(codeProject, properties);
            // BuildCode has already reported the reason, so nothing more is printed here.
            if (dll == null) return 1;
            byte[] image = File.ReadAllBytes(dll);
            // Checked before encryption, which overwrites image and leaves nothing recognisable to
            // test.
            if (ManagedAssembly.Problem(image) is { } notAssembly)
            {
                Console.Error.WriteLine($"publish: the build's output {dll} {notAssembly}");
                return 1;
            }

            // Mirrors the layout of a content root, <root>/<package>/Assets/..., so that the
            // bundle build can treat the code like ordinary package content.
            string dllFolder = Path.Combine(generated, package, "Assets", "HotUpdateResources", "Dll");
            int plainLength = image.Length;
            DllMgr.SimulateEncryption(ref image, key);
            // The file is named after ConstMgr.MainHotDLLName whatever the project's own output is
            // called, so a project passed with --code may have another assembly name.
            PackCodeOutput.WriteAtomically(Path.Combine(dllFolder, ConstMgr.MainHotDLLName + ".bytes"), image);
            string pdb = Path.ChangeExtension(dll, ".pdb");
            // Symbols are optional: a build without a .pdb beside its DLL publishes just the code.
            // They are stored unencrypted.
            if (File.Exists(pdb))
                PackCodeOutput.WriteAtomically(Path.Combine(dllFolder, ConstMgr.MainHotDLLName + ".pdb.bytes"), File.ReadAllBytes(pdb));
            Console.WriteLine($"publish: code package {plainLength} bytes -> {package}/Assets/HotUpdateResources/Dll/{ConstMgr.MainHotDLLName}.bytes ({image.Length} bytes)");

            // The generated root goes last because later roots overlay earlier ones, so the code
            // just built wins over a file of the same path in the content folders.
            var results = BundleBuild.Run(roots.Append(generated).ToList(), outDir, bundleKeys, null, Console.Error.WriteLine, version);
            BundleBuild.PrintResults(results);
            Console.WriteLine($"published version {version} of {results.Count} packages into {Path.GetFullPath(outDir)}");
            Console.WriteLine($"serve it with: Mirvane.Tools serve --root {outDir}   and start the player with --server <the URL it prints>");
            return 0;
        }
        catch (Exception e) when (BundleBuild.IsBuildFailure(e))
        {
            // Reached only for exceptions that IsBuildFailure accepts; others leave Run, though
            // the cleanup below still runs.
            Console.Error.WriteLine($"{Name}: {BundleBuild.FailureMessage(e)}");
            return 1;
        }
        finally
        {
            // Also runs on the early returns inside the try. The folder may not exist if the build
            // failed, and an IOException while deleting is dropped so that a leftover temporary
            // folder does not change the exit code.
            try { if (Directory.Exists(generated)) Directory.Delete(generated, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The nearest folder at or above <paramref name="start"/> holding content/ and src/, or null.</summary>
    private static string? FindProject(string start)
    {
        // Starts from the full path so that a relative start can still climb, and ends when
        // GetDirectoryName returns null at the root. From /work/game/src/Tool it tries that
        // folder, then /work/game/src, and returns /work/game if both content and src are there.
        for (string? dir = Path.GetFullPath(start); dir != null; dir = Path.GetDirectoryName(dir))
            if (Directory.Exists(Path.Combine(dir, "content")) && Directory.Exists(Path.Combine(dir, "src"))) return dir;
        return null;
    }

    // A content root holds package folders, each with its package.json: a folder without one is most
    // often the wrong folder (a package folder, or its Assets/, given in place of the root).
    private static void CheckContentRoot(string root)
    {
        if (!Directory.Exists(root)) throw new ToolUsageException($"content root not found: {root}");
        // Folders such as .git or Main~ are not counted as packages and therefore need no
        // package.json.
        var packages = Directory.GetDirectories(root).Where(d => !Path.GetFileName(d).StartsWith('.') && !Path.GetFileName(d).EndsWith('~')).ToList();
        if (packages.Count == 0) throw new ToolUsageException($"content root {root} holds no package folder (<Package>/package.json and <Package>/Assets/)");
        foreach (string folder in packages)
            if (!File.Exists(Path.Combine(folder, "package.json")))
                throw new ToolUsageException($"content root {root}: the package folder {Path.GetFileName(folder)} has no package.json (is {root} really a content root?)");
    }

    /// <summary>
    /// Resolves to the full path of a single .csproj. --code wins over the project's
    /// src/HotUpdateScripts, and the method throws when neither is available.
    /// </summary>
    private static string CodeProject(string? given, string? project)
    {
        string path = given ?? (project != null ? Path.Combine(project, "src", "HotUpdateScripts") : throw new ToolUsageException("no --code given and no project folder found"));
        // A file with another extension falls through to the last error, since it is not a folder
        // either.
        if (File.Exists(path) && path.EndsWith(".csproj", StringComparison.OrdinalIgnoreCase)) return Path.GetFullPath(path);
        if (Directory.Exists(path))
        {
            // Looks only directly inside the folder, not in subfolders. One match is used, several
            // are refused as ambiguous, and none falls through to the error below.
            var found = Directory.GetFiles(path, "*.csproj");
            if (found.Length == 1) return Path.GetFullPath(found[0]);
            if (found.Length > 1) throw new ToolUsageException($"{path} holds more than one project; name the .csproj with --code");
        }
        throw new ToolUsageException($"no code project at {path} (give a .csproj or a folder holding one)");
    }

    // The key comes from --key-env's variable, else MIRVANE_CODE_KEY, else the project's own build
    // setting MirvaneCodeKey (what building the player encrypts with), so a published package
    // carries the key the game's code host is set up for. The key itself is never echoed.
    private static string CodeKey(string? variable, string? project)
    {
        string name = variable ?? PackCodeVerb.DefaultKeyVariable;
        string? key = Environment.GetEnvironmentVariable(name);
        string source = $"the code key in {name}";
        // The project's setting is consulted only when no variable was named. If --key-env names
        // an empty variable, that is an error, not a reason to use a different key without saying
        // so.
        if (string.IsNullOrEmpty(key) && variable == null && project != null)
        {
            key = ProjectCodeKey(project);
            source = "the project's MirvaneCodeKey";
        }
        if (string.IsNullOrEmpty(key))
            throw new ToolUsageException($"environment variable {name} holds no code key; set it to the 16-character key the game's code host uses");
        if (PackCodeVerb.KeyProblem(key) is { } problem) throw new ToolUsageException($"{source}: {problem}");
        // The text in source tells the two cases apart: it begins with "the project" only after
        // the fallback above, and otherwise the variable's name is printed.
        Console.WriteLine($"publish: code key from {(source.StartsWith("the project", StringComparison.Ordinal) ? source : name)}");
        return key;
    }

    /// <summary>The MirvaneCodeKey build setting of the project's player, or null.</summary>
    private static string? ProjectCodeKey(string project)
    {
        string player = Path.Combine(project, "src", "Mirvane.Player", "Mirvane.Player.csproj");
        if (!File.Exists(player)) return null;
        // Asks MSBuild to evaluate the property, so values set through imports or conditions count
        // too.
        var lines = RunDotnet(new[] { "msbuild", player, "-getProperty:MirvaneCodeKey" }, out int exit);
        // RunDotnet drops blank lines, so an empty setting gives no lines and therefore null,
        // which CodeKey reports as a missing key.
        return exit == 0 ? lines.LastOrDefault() : null;
    }

    /// <summary>The highest package version already published in <paramref name="outDir"/>; 0 when none is.</summary>
    private static int PublishedVersion(string outDir)
    {
        // A folder that does not exist yet counts as version 0, which makes the first default
        // version 1.
        if (!Directory.Exists(outDir)) return 0;
        int highest = 0;
        foreach (string folder in Directory.GetDirectories(outDir))
        {
            string log = Path.Combine(folder, "VersionLogs.txt");
            // Subfolders without a version log are not published packages and do not affect the
            // result. Logs at versions 3 and 5 give 5, so the next default is 6 for every package.
            if (!File.Exists(log)) continue;
            try
            {
                highest = Math.Max(highest, VersionLog.Parse(File.ReadAllText(log), log).Version);
            }
            catch (ManifestFormatException e)
            {
                // An unreadable log stops the run, because skipping it could report too low a
                // version and let the backwards check pass.
                throw new ToolUsageException($"{e.Message}; the folder's published version cannot be read");
            }
        }
        return highest;
    }

    /// <summary>Builds the project; the built DLL's path, or null (reported) when the build failed.</summary>
    private static string? BuildCode(string project, IReadOnlyList<string> properties)
    {
        // With -getProperty alone MSBuild only evaluates the project, so -t:Build is named to make
        // it build as well. The quiet verbosity keeps other output down, and the value of
        // TargetPath is read from the last line.
        var args = new List<string> { "build", project, "-c", "Release", "--nologo", "-v", "q", "-t:Build", "-getProperty:TargetPath" };
        args.AddRange(properties.Select(p => "-p:" + p));
        var lines = RunDotnet(args, out int exit, out string errors);
        string? dll = lines.LastOrDefault();
        // A zero exit code is not enough: the last line must also name an existing file, which
        // catches output that is not the DLL's path.
        if (exit != 0 || dll == null || !File.Exists(dll))
        {
            Console.Error.WriteLine($"publish: building {project} failed (exit code {exit}):");
            // Shows at most 20 output lines containing "error" in any case, followed by the whole
            // of stderr.
            foreach (string line in lines.Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).Take(20)) Console.Error.WriteLine("  " + line);
            Console.Error.Write(errors);
            return null;
        }
        return dll;
    }

    private static List<string> RunDotnet(IEnumerable<string> args, out int exitCode) => RunDotnet(args, out exitCode, out _);

    /// <summary>Runs the dotnet host; its standard output as trimmed non-empty lines.</summary>
    private static List<string> RunDotnet(IEnumerable<string> args, out int exitCode, out string errors)
    {
        // Uses the host named by DOTNET_HOST_PATH when that is set and not empty, otherwise
        // whichever dotnet the system finds.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Passed one by one, so paths and property values with spaces need no quoting.
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Reading stderr must start before the blocking read of stdout. If the streams were read
        // one after the other, a child that filled the unread pipe would wait for this process
        // while this process waited for it.
        var errorText = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        // ExitCode may be read only after the process has exited.
        process.WaitForExit();
        exitCode = process.ExitCode;
        errors = errorText.Result;
        // Trimming also removes the '\r' of Windows line ends, so callers can use a line directly
        // as a path or key.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
    }
}
