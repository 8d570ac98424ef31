/*
 * Runs one C# source text both as a native assembly and inside an interpreter domain, to show that
 * the protected types behave alike in the two. CodePackageCompiler turns the text into an assembly
 * image; one test loads it by reflection and through a Domain and compares the strings that Play
 * returns. The other test hands a damaged ProtectedInt to interpreted code and checks that an
 * interpreted event handler hears of it.
 */
using System.Reflection;
using Corrin.Runtime;
using Mirvane.Core;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Protected;

public class ProtectedInterpretedTests
{
    /// <summary>
    /// Play brings gold to 280: 100 plus 0 to 9 is 145, doubled less 10. The lookup table[280]
    /// builds a second protected value, so it succeeds only if equal values hash alike.
    /// </summary>
    private const string Source = """
        using Mirvane.Core;
        namespace HotUpdateScripts;
        public static class Program
        {
            private static int s_reports;

            public static string Play()
            {
                ProtectedInt gold = 100;
                for (int i = 0; i < 10; i++) gold += i;
                gold = gold * 2 - 10;
                ProtectedFloat speed = 1.5f;
                speed *= 2;
                ProtectedString name = "勇者";
                name += "!";
                ProtectedBool alive = true;
                ProtectedChar grade = 'A';
                grade++;
                var table = new Dictionary<ProtectedInt, string> { [gold] = "rich" };
                int plain = gold;
                return $"{gold}|{speed:F1}|{name}|{alive && !(ProtectedBool)false}|{grade}|{gold > 279}|{table[280]}|{plain == gold}|{gold.Equals((ProtectedInt)280)}";
            }

            public static string ReadWatched(ProtectedInt value)
            {
                s_reports = 0;
                ProtectedValues.TamperDetected += OnTamper;
                int seen = value;
                ProtectedValues.TamperDetected -= OnTamper;
                return seen + "/" + s_reports;
            }

            private static void OnTamper(Type type) { if (type == typeof(ProtectedInt)) s_reports++; }
        }
        """;

    private static Domain Load()
    {
        var package = CodePackageCompiler.Compile(Source);
        var domain = new Domain();
        domain.LoadAssembly(new MemoryStream(package.Image));
        return domain;
    }

    [Fact]
    public void Interpreted_code_computes_with_the_protected_types_as_native_code_does()
    {
        var native = CodePackageCompiler.Compile(Source);
        var assembly = Assembly.Load(native.Image);
        object? expected = assembly.GetType("HotUpdateScripts.Program")!.GetMethod("Play")!.Invoke(null, null);

        // The literal pins the native result first, so two runs that are wrong in the same way
        // still fail.
        Assert.Equal("280|3.0|勇者!|True|B|True|rich|True|True", expected);
        Assert.Equal(expected, Load().Invoke("HotUpdateScripts.Program", "Play", null));
    }

    [Fact]
    public void Interpreted_code_hears_the_tamper_report_and_reads_the_last_good_value()
    {
        // The damage hits a mirror key and not the value, so 777 survives and the handler counts
        // one report.
        var tampered = StoredForm.Flip(new ProtectedInt(777), "_mirrorKey", 2);
        Assert.Equal("777/1", Load().Invoke("HotUpdateScripts.Program", "ReadWatched", null, tampered));
    }
}
