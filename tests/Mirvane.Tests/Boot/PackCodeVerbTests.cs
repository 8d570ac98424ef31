using Mirvane.Core;
using Mirvane.TestSupport;
using Mirvane.Tools;

namespace Mirvane.Tests.Boot;

public sealed class PackCodeVerbTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("pack-code-").FullName;
    private readonly PackCodeVerb _verb = new();

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // A real (small) assembly: the verb refuses anything else.
    private static readonly Lazy<byte[]> s_assembly = new(() =>
        CodePackageCompiler.Compile("namespace HotUpdateScripts { public static class Program { public static int Answer() => 42; } }", withMBehaviour: false).Image);

    private string Dll(bool withPdb = false)
    {
        string dll = Path.Combine(_root, "in", "HotUpdateScripts.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(dll)!);
        File.WriteAllBytes(dll, s_assembly.Value);
        if (withPdb) File.WriteAllBytes(Path.ChangeExtension(dll, ".pdb"), PackageFixture.Plain(500, seed: 3));
        return dll;
    }

    [Fact]
    public void The_package_is_written_exactly_as_simulated_encryption_makes_it_with_its_symbols_beside()
    {
        string dll = Dll(withPdb: true);
        string output = Path.Combine(_root, "out", "Dll", "HotUpdateScripts.bytes");

        Assert.Equal(0, _verb.Run(["--dll", dll, "--key", PackageFixture.Key, "--out", output, "--pdb"]));

        var expected = File.ReadAllBytes(dll);
        // The array is replaced through ref, so the plain bytes read above become the expected
        // package.
        DllMgr.SimulateEncryption(ref expected, PackageFixture.Key);
        Assert.Equal(expected, File.ReadAllBytes(output));
        // No --pdb-out is given, so the symbol file's name comes from --out, with .pdb.bytes in
        // place of .bytes.
        Assert.Equal(File.ReadAllBytes(Path.ChangeExtension(dll, ".pdb")), File.ReadAllBytes(Path.Combine(_root, "out", "Dll", "HotUpdateScripts.pdb.bytes")));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(output)!, "*.tmp"));
    }

    [Fact]
    public void The_key_can_come_from_the_environment_and_a_missing_pdb_removes_a_stale_copy()
    {
        string dll = Dll();
        string output = Path.Combine(_root, "HotUpdateScripts.bytes");
        string stalePdb = Path.Combine(_root, "HotUpdateScripts.pdb.bytes");
        File.WriteAllBytes(stalePdb, [1]);
        string variable = "PACK_CODE_TEST_KEY_" + Environment.ProcessId;
        Environment.SetEnvironmentVariable(variable, PackageFixture.Key);
        try
        {
            Assert.Equal(0, _verb.Run(["--dll", dll, "--key-env", variable, "--out", output, "--pdb"]));
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
        }
        using var stream = new MStream(File.ReadAllBytes(output), PackageFixture.Key);
        byte[] plain = File.ReadAllBytes(dll);
        Assert.Equal(plain, PackageFixture.ReadAll(stream, 4096)[..plain.Length]);
        Assert.False(File.Exists(stalePdb));
    }

    /// <summary>
    /// The length is checked in characters and then in bytes: the last key has 16 characters, but é
    /// takes two bytes in UTF-8, which makes 17.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcde", "exactly 16 characters; it has 15")]
    [InlineData("0123456789abcdefg", "exactly 16 characters; it has 17")]
    [InlineData("é123456789abcdef", "UTF-8 form is 17 bytes")]
    public void A_key_that_cannot_make_the_package_is_refused_without_being_echoed(string key, string message)
    {
        string output = Path.Combine(_root, "x.bytes");
        var e = Assert.Throws<ToolUsageException>(() => _verb.Run(["--dll", Dll(), "--key", key, "--out", output]));
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain(key, e.Message);
        Assert.False(File.Exists(output));
    }

    /// <summary>
    /// The last three cases give two key sources, an unknown option, and --pdb-out without --pdb.
    /// Here a.dll need not exist, because options are judged before the input is opened.
    /// </summary>
    [Theory]
    [InlineData("--out", "x")]                                   // no --dll
    [InlineData("--dll", "a.dll", "--out", "x")]                   // no key
    [InlineData("--dll", "a.dll", "--key", "0123456789abcdef")]     // no --out
    [InlineData("--dll", "a.dll", "--key", "0123456789abcdef", "--key-env", "K", "--out", "x")]
    [InlineData("--dll", "a.dll", "--key", "0123456789abcdef", "--out", "x", "--level", "9")]
    [InlineData("--dll", "a.dll", "--key", "0123456789abcdef", "--out", "x", "--pdb-out", "y")]
    public void Wrong_options_are_usage_errors(params string[] args)
    {
        Assert.Throws<ToolUsageException>(() => _verb.Run(args));
    }

    [Fact]
    public void A_missing_dll_fails_with_exit_code_1()
    {
        Assert.Equal(1, _verb.Run(["--dll", Path.Combine(_root, "none.dll"), "--key", PackageFixture.Key, "--out", Path.Combine(_root, "o.bytes")]));
        Assert.False(File.Exists(Path.Combine(_root, "o.bytes")));
    }

    [Theory]
    [InlineData("text")]   // e.g. --dll README.md
    [InlineData("native")] // a PE file without .NET metadata
    public void Input_that_is_not_a_managed_assembly_is_refused(string what)
    {
        string input = Path.Combine(_root, "input");
        byte[] bytes = what == "text" ? "# Mirvane\n\nThe resident client shell."u8.ToArray() : NativePe();
        File.WriteAllBytes(input, bytes);
        string output = Path.Combine(_root, "o.bytes");
        var errors = new StringWriter();
        var saved = Console.Error;
        Console.SetError(errors);
        try { Assert.Equal(1, _verb.Run(["--dll", input, "--key", PackageFixture.Key, "--out", output])); }
        finally { Console.SetError(saved); }
        Assert.Contains("is not a managed assembly", errors.ToString());
        Assert.False(File.Exists(output));

        // The smallest PE image: DOS header pointing at a PE header with an optional header and no CLI header.
        static byte[] NativePe()
        {
            var pe = new byte[512];
            pe[0] = (byte)'M'; pe[1] = (byte)'Z';
            pe[0x3C] = 0x80;
            "PE\0\0"u8.CopyTo(pe.AsSpan(0x80));
            BitConverter.GetBytes((ushort)0x14C).CopyTo(pe, 0x84); // i386
            BitConverter.GetBytes((ushort)0xE0).CopyTo(pe, 0x94);  // optional header size
            BitConverter.GetBytes((ushort)0x10B).CopyTo(pe, 0x98); // PE32 magic
            BitConverter.GetBytes(16).CopyTo(pe, 0x98 + 92);        // 16 data directories, all empty
            return pe;
        }
    }

    [Fact]
    public void An_output_that_cannot_be_written_names_the_path_and_why()
    {
        var errors = new StringWriter();
        var saved = Console.Error;
        Console.SetError(errors);
        try { Assert.Equal(1, _verb.Run(["--dll", Dll(), "--key", PackageFixture.Key, "--out", "/proc/x.bytes"])); }
        finally { Console.SetError(saved); }
        Assert.Equal("pack-code: cannot write /proc/x.bytes: the folder /proc does not accept new files or folders", errors.ToString().Trim());
    }

    [Fact]
    public void Help_names_every_option()
    {
        foreach (var option in new[] { "--dll", "--key", "--key-env", "--out", "--pdb", "--pdb-out" })
            Assert.Contains(option, _verb.Help);
        Assert.Equal("pack-code", _verb.Name);
    }
}
