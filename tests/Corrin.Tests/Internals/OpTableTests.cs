/*
 * Checks the op table against itself by reflection and against the interpreter by reading its
 * source as text. RepoFile finds that source on disk, so the test needs the repository around the
 * test binaries.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Corrin.Transform;

namespace Corrin.Tests.Internals;

/// <summary>The op table is the single source: every op carries its text, and the dispatch loop handles every op.</summary>
public class OpTableTests
{
    private static string RepoFile(params string[] parts)
    {
        // Climbs from the output folder until the solution file shows the repository root; dir
        // ends as null if no parent holds it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Mirvane.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine([dir!.FullName, .. parts]);
    }

    [Fact]
    public void Every_op_has_a_mnemonic_a_meaning_and_a_handler_in_the_dispatch_loop()
    {
        var source = File.ReadAllText(RepoFile("src", "Corrin", "Execution", "Interpreter.cs"));
        // Only labels written exactly as "case Op.Name:" count, so a handler in another form is
        // reported as missing.
        var handled = Regex.Matches(source, @"case Op\.(\w+):").Select(m => m.Groups[1].Value).ToHashSet();
        var missing = new List<string>();
        foreach (var f in typeof(Op).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var attr = f.GetCustomAttribute<OpAttribute>();
            Assert.True(attr != null && attr.Mnemonic.Length > 0 && attr.Meaning.Length > 0, $"{f.Name} has no table entry text");
            if (!handled.Contains(f.Name)) missing.Add(f.Name);
        }
        Assert.Empty(missing);
        // Equal counts mean that no two ops share a mnemonic.
        Assert.Equal(typeof(Op).GetFields(BindingFlags.Public | BindingFlags.Static).Length,
            typeof(Op).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.GetCustomAttribute<OpAttribute>()!.Mnemonic).Distinct().Count());
    }
}
