/*
 * Turns a code package DLL into C# binding source for the shell. Run checks the options, then that
 * the package exists, loads the host assemblies, generates the bindings in memory and only then
 * writes them out. Wrong options leave as a ToolUsageException, whereas a missing package or a
 * failure while loading, generating or writing is reported on stderr with exit code 1.
 */
using Mirvane.Core;
using Corrin;
using Corrin.Generation;

namespace Mirvane.Tools;

/// <summary>
/// gen-bindings: generates the interpreter's bindings of the host members a code package uses, as C# source to be
/// compiled into the shell (one class per used host type and Corrin.Runtime.Generated.CLRBindings).
/// </summary>
public sealed class GenBindingsVerb : IToolVerb
{
    public string Name => "gen-bindings";

    public string Summary => "generates direct bindings of the host members a code package uses";

    public string Help => """
        usage: Mirvane.Tools gen-bindings --package FILE.dll --host DIR_OR_DLL [--host ...] --out DIR

        Reads the code package and writes C# source that lets the interpreter call the host members the
        package uses directly instead of through reflection: one binding class per used host type (named
        after the type, e.g. Mirvane_Core_CryptoMgr_Binding) and Corrin.Runtime.Generated.CLRBindings,
        whose Initialize(domain) the player calls once the domain is set up. Members that cannot be bound
        (not public, spans, pointers, generic methods that cannot be closed, ...) are listed with the
        reason at the top of CLRBindings.cs and stay on the reflective path. The same package and host
        give byte-identical files.

          --package FILE   the plain code package (e.g. HotUpdateScripts.dll)
          --host PATH      a host assembly, or a folder of them: the build the bindings will be compiled
                           into (e.g. the shell's bin folder); repeat for more. The platform's own
                           assemblies come from the running framework, and those the tool is built
                           with itself (Corrin, Hearth, Mirvane) from the tool's own build
          --out DIR        where the .cs files go (created when missing); generated files of an earlier
                           run that are no longer produced are removed, other files are left alone

        Exit codes: 0 done, 1 the package or a host assembly could not be read or the output written,
        2 wrong options.
        """;

    public int Run(string[] args)
    {
        var options = new ToolArgs(args);
        options.AllowOnly("--package", "--host", "--out");
        string package = options.Required("--package");
        var hosts = options.All("--host");
        // --host may be repeated, so it is read as a list, and an empty list has to be refused
        // separately.
        if (hosts.Count == 0) throw new ToolUsageException("option --host is required (the host build's folder or assemblies)");
        string output = options.Required("--out");

        if (!File.Exists(package))
        {
            Console.Error.WriteLine($"gen-bindings: no code package at {package}");
            return 1;
        }
        try
        {
            // Comes before Generate, which receives only the package stream and no list of hosts.
            HostAssemblies.Load(hosts);
            GeneratedBindings bindings;
            // The package stream is closed before writing starts, and a package that cannot be
            // read throws here, before WriteTo has touched the output folder.
            using (var stream = File.OpenRead(package)) bindings = BindingGenerator.Generate(stream);
            FileWriteError.Guard(output, () => bindings.WriteTo(output));
            // One is subtracted because CLRBindings.cs is among the files without being a binding
            // class: 13 files are reported as 12 classes.
            Console.WriteLine($"gen-bindings: {bindings.Files.Count - 1} binding classes, {bindings.Bound.Count} members bound, "
                + $"{bindings.Skipped.Count} left to reflection -> {output}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or CorrinLoadException)
        {
            // Exceptions outside the four types in the filter are not turned into an exit code
            // here and leave Run.
            Console.Error.WriteLine($"gen-bindings: {e.Message}");
            return 1;
        }
    }
}
