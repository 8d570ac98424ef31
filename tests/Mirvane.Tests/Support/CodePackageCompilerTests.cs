/*
 * Compiles small C# sources with CodePackageCompiler and checks both outcomes: a good source gives
 * a package that loads encrypted and runs in the interpreter, a bad one throws.
 */
using Corrin.Runtime;
using Mirvane.Core;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Support;

public class CodePackageCompilerTests
{
    private const string Key = "0123456789abcdef";

    [Fact]
    public void A_compiled_package_decrypts_through_the_stream_and_runs_in_the_interpreter()
    {
        var package = CodePackageCompiler.Compile("""
            namespace HotUpdateScripts;
            public static class Program
            {
                public static int Answer() => new Mirvane.Core.MBehaviour().IsBound ? -1 : 42;
            }
            """);

        var domain = new Domain();
        using (var stream = new MStream(package.Encrypt(Key), Key))
            domain.LoadAssembly(stream);

        // The answer is 42 only if a new MBehaviour reports IsBound false, so this also proves the
        // type can be created inside the domain.
        Assert.Equal(42, domain.Invoke("HotUpdateScripts.Program", "Answer", null));
        Assert.NotNull(domain.GetType("Mirvane.Core.MBehaviour"));
        Assert.NotEmpty(package.Symbols);
    }

    [Fact]
    public void Sources_that_do_not_compile_name_the_error()
    {
        var e = Assert.Throws<InvalidOperationException>(() => CodePackageCompiler.Compile("class C { int x = \"s\"; }", "Broken"));
        // CS0029 is the compiler's code for a missing implicit conversion, here string to int.
        Assert.Contains("CS0029", e.Message);
    }
}
