/*
 * Encrypts a built code DLL with a 16-character key and writes it out, optionally with its symbol
 * file beside it. Run validates options and key first, so wrong usage throws a ToolUsageException
 * before any file is read. It then checks that the input is a managed assembly, encrypts it in
 * memory and writes through PackCodeOutput. KeyProblem holds the key rule and is public because
 * publishing applies the same rule to its own key.
 */
using System.Text;
using Mirvane.Core;

namespace Mirvane.Tools;

/// <summary>
/// pack-code: encrypts a code package DLL into the format the shell's package stream reads
/// (AES-ECB, PKCS#7, no header) and, when asked, copies the symbol file that lies beside it.
/// </summary>
public sealed class PackCodeVerb : IToolVerb
{
    /// <summary>Environment variable read by --key-env when no other name is given.</summary>
    public const string DefaultKeyVariable = "MIRVANE_CODE_KEY";

    public string Name => "pack-code";

    public string Summary => "encrypts a code package DLL for shipping (and copies its symbols)";

    public string Help => """
        usage: Mirvane.Tools pack-code --dll FILE (--key KEY | --key-env VAR) --out FILE [--pdb] [--pdb-out FILE]

        Encrypts the DLL with AES (ECB, PKCS#7 padding, no header) under the key's UTF-8 bytes and
        writes the result to --out, the form the player decrypts while it loads the code package.

          --dll FILE       the plain code package (e.g. HotUpdateScripts.dll)
          --key KEY        the package key: exactly 16 characters
          --key-env VAR    read the key from environment variable VAR instead, so it stays out of
                           command lines and build logs (e.g. --key-env MIRVANE_CODE_KEY)
          --out FILE       where the encrypted package goes (e.g. .../Dll/HotUpdateScripts.bytes);
                           its folder is created
          --pdb            also copy the symbol file lying beside the DLL (same name, .pdb), stored
                           plain; without one beside the DLL nothing is copied and a stale copy at
                           the destination is removed
          --pdb-out FILE   where the symbol file goes (default: --out with ".bytes" replaced by
                           ".pdb.bytes", e.g. .../Dll/HotUpdateScripts.pdb.bytes)

        Exit codes: 0 done, 1 the DLL or an output could not be read or written, 2 wrong options.
        """;

    public int Run(string[] args)
    {
        var options = new ToolArgs(args, "--pdb");
        options.AllowOnly("--dll", "--key", "--key-env", "--out", "--pdb", "--pdb-out");
        string dll = options.Required("--dll");
        string output = options.Required("--out");
        string key = ReadKey(options);
        // A symbol destination without --pdb would have no effect, so it is refused instead of
        // being ignored.
        if (!options.Has("--pdb") && options.Optional("--pdb-out") != null)
            throw new ToolUsageException("--pdb-out needs --pdb");

        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"pack-code: no DLL at {dll}");
            return 1;
        }
        try
        {
            byte[] package = File.ReadAllBytes(dll);
            // Has to be checked on the plain bytes, since the encrypted ones no longer read as a
            // PE image.
            if (ManagedAssembly.Problem(package) is { } notAssembly)
            {
                Console.Error.WriteLine($"pack-code: {dll} {notAssembly}; give the code project's built DLL (e.g. src/HotUpdateScripts/bin/Debug/net10.0/HotUpdateScripts.dll)");
                return 1;
            }
            // Kept for the report, because the next call replaces the array through ref. PKCS#7
            // padding adds 1 to 16 bytes, so 4096 plain bytes become 4112.
            int plainLength = package.Length;
            DllMgr.SimulateEncryption(ref package, key);
            // The package is in place before the symbols are handled, so an I/O error in the
            // symbol step returns 1 with the new package already written.
            PackCodeOutput.WriteAtomically(output, package);
            Console.WriteLine($"pack-code: {dll} ({plainLength} bytes) -> {output} ({package.Length} bytes)");

            if (options.Has("--pdb"))
            {
                // Only the extension changes, so bin/Game.dll looks for bin/Game.pdb in the same
                // folder.
                string pdb = Path.ChangeExtension(dll, ".pdb");
                string pdbOutput = options.Optional("--pdb-out") ?? PackCodeOutput.DefaultPdbOutput(output);
                if (File.Exists(pdb))
                {
                    PackCodeOutput.WriteAtomically(pdbOutput, File.ReadAllBytes(pdb));
                    Console.WriteLine($"pack-code: {pdb} -> {pdbOutput}");
                }
                else
                {
                    // An old copy would pair the new package with symbols of another build.
                    if (File.Exists(pdbOutput)) FileWriteError.Guard(pdbOutput, () => File.Delete(pdbOutput));
                    // Missing symbols are not a failure: the verb still returns 0.
                    Console.WriteLine($"pack-code: no symbol file beside the DLL ({pdb}); none copied");
                }
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pack-code: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Takes the key from exactly one of the two options and returns it only once KeyProblem
    /// accepts it; every other outcome throws a ToolUsageException.
    /// </summary>
    private static string ReadKey(ToolArgs options)
    {
        string? key = options.Optional("--key");
        string? variable = options.Optional("--key-env");
        if (key != null && variable != null) throw new ToolUsageException("give either --key or --key-env, not both");
        if (variable != null)
        {
            key = Environment.GetEnvironmentVariable(variable);
            // Unset and empty variables are treated alike, and the message names the variable, not
            // its content.
            if (string.IsNullOrEmpty(key)) throw new ToolUsageException($"environment variable {variable} holds no key");
        }
        if (key == null) throw new ToolUsageException("option --key (or --key-env) is required");
        if (KeyProblem(key) is { } problem) throw new ToolUsageException(problem);
        return key;
    }

    /// <summary>
    /// What is wrong with a code package key, or null: exactly 16 characters whose UTF-8 form AES
    /// takes. The answer never repeats the key.
    /// </summary>
    public static string? KeyProblem(string key)
    {
        // Length counts UTF-16 units, so this check alone does not fix the number of bytes AES
        // will get.
        if (key.Length != 16) return $"the key must be exactly 16 characters; it has {key.Length}";
        int bytes = Encoding.UTF8.GetByteCount(key);
        // Sixteen ASCII characters give 16 bytes. With eight two-byte characters such as é among
        // them the form is 24 bytes and passes, but with a single one it is 17 and is refused.
        if (bytes is not (16 or 24 or 32)) return $"the key's UTF-8 form is {bytes} bytes; AES needs 16, 24 or 32 (use ASCII characters)";
        return null;
    }
}
