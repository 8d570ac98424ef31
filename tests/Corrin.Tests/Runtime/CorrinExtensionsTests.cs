/*
 * Checks the extension methods that tell interpreted values and types from host ones and convert
 * between the two sides. Compile turns the Source text into an assembly in memory, and each test
 * loads it into its own Domain. One test lets the interpreted Program.Run call the extensions and
 * compares the joined answers; the other calls them from host code on an instance the domain
 * created.
 */
using System.Collections.Immutable;
using Corrin.Runtime;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Corrin.Tests.Runtime;

/// <summary>The extension operations interpreted code calls on values and types that may be interpreted.</summary>
public class CorrinExtensionsTests
{
    /// <summary>
    /// Run's answers are joined in argument order, so adding or moving one means changing the
    /// expected string in the first test as well.
    /// </summary>
    private const string Source = """
        using System;
        using Corrin.Runtime;
        namespace Game
        {
            public class Dog { }
            public class Hurt : Exception { public Hurt() : base("ouch") { } }
        }
        public static class Program
        {
            public static string Run()
            {
                var dog = new Game.Dog();
                var hurt = new Game.Hurt();
                object number = 5;
                object hostHurt = hurt.GetHostObject()!;
                return string.Join(" ",
                    dog.IsInterpretedInstance(), number.IsInterpretedInstance(), ((object?)null).IsInterpretedInstance(),
                    typeof(Game.Dog).IsInterpretedType(), typeof(string).IsInterpretedType(),
                    typeof(string).GetHostType() == typeof(string), typeof(Game.Hurt).GetHostType().IsSubclassOf(typeof(Exception)),
                    hostHurt is Exception, ReferenceEquals(hostHurt.GetInterpretedInstance(), hurt),
                    ReferenceEquals(dog.GetHostObject().GetInterpretedInstance(), dog), ReferenceEquals(number.GetHostObject(), number),
                    typeof(Game.Dog).GetInterpretedType()!.FullName);
            }
        }
        """;

    /// <summary>
    /// Both flag sets must yield the same string, so the answers may not depend on how the code is
    /// executed.
    /// </summary>
    [Theory]
    [InlineData(JitFlags.NoJIT)]
    [InlineData(JitFlags.JITImmediately | JitFlags.ForceInline)]
    public void Interpreted_code_tells_interpreted_values_and_types_from_host_ones(JitFlags flags)
    {
        var domain = new Domain(flags);
        using (var image = new MemoryStream(Compile()))
            domain.LoadAssembly(image);
        var result = domain.Invoke("Program", "Run", null);
        // The first three answers are for dog, the boxed 5 and null: only dog counts as
        // interpreted. The two False answers after the first True are for number and null, and the
        // later False is for typeof(string). The last item is a type name rather than a boolean.
        Assert.Equal("True False False True False True True True True True True Game.Dog", result);
    }

    [Fact]
    public void Host_code_gets_the_interpreted_instance_behind_a_host_object()
    {
        var domain = new Domain(JitFlags.JITOnDemand);
        using (var image = new MemoryStream(Compile()))
            domain.LoadAssembly(image);
        // Instantiate hands back the host side of the object, which is why it can be asserted to
        // be an Exception although Game.Hurt exists only in the loaded image.
        var hurt = domain.Instantiate("Game.Hurt");
        Assert.IsAssignableFrom<Exception>(hurt);
        var instance = hurt.GetInterpretedInstance();
        Assert.NotNull(instance);
        Assert.Equal("Game.Hurt", instance.Type.FullName);
        // The round trip must return the identical object, not an equal wrapper.
        Assert.Same(hurt, instance.GetHostObject());
        // A plain host object has no interpreted instance behind it, and the answer is null rather
        // than an exception.
        Assert.Null("text".GetInterpretedInstance());
    }

    private static byte[] Compile()
    {
        var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        // The platform list can also name the test application's own assemblies, so only those in
        // the runtime's directory are kept. The assembly that holds Domain is then added by hand,
        // because Source uses Corrin.Runtime.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(p => string.Equals(Path.GetDirectoryName(p), runtimeDir, StringComparison.Ordinal))
            .Append(typeof(Domain).Assembly.Location)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToImmutableArray();
        var compilation = CSharpCompilation.Create("ExtensionsProgram",
            [CSharpSyntaxTree.ParseText(Source, new CSharpParseOptions(LanguageVersion.Latest))], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary).WithNullableContextOptions(NullableContextOptions.Enable));
        using var image = new MemoryStream();
        var emitted = compilation.Emit(image);
        // Failing here shows the compiler's diagnostics, instead of a less clear load error later
        // in the test.
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        return image.ToArray();
    }
}
