// resource "Game.Levels.txt": level one;level two
// resource "readme": plain words
using System;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Text;

[assembly: AssemblyVersion("2.3.4.5")]
[assembly: AssemblyTitle("Shards of the Deep")]
[assembly: AssemblyMetadata("build", "nightly")]
[module: Game.Stamp("module-level")]

namespace Game
{
    /// <summary>
    /// AttributeTargets.All covers modules too, which is what permits the module-level use of this
    /// attribute that Run reads back.
    /// </summary>
    [AttributeUsage(AttributeTargets.All)]
    public sealed class StampAttribute : Attribute { public StampAttribute(string text) => Text = text; public string Text { get; } }
    public class Hero { public class Gear { } }
    /// <summary>
    /// Being internal, it shows up in GetTypes but not in GetExportedTypes.
    /// </summary>
    internal class Secret { }
    public static class Locator
    {
        public static Assembly Executing() => Assembly.GetExecutingAssembly();
        /// <summary>
        /// Returns the assembly of whoever calls this method. Run lives in the same assembly, so
        /// the result matches Executing; a caller elsewhere would get its own assembly.
        /// </summary>
        public static Assembly Calling() => Assembly.GetCallingAssembly();
    }
}

public static class Program
{
    /// <summary>
    /// Reads the assembly's identity, attributes, types and embedded resources, one report line per
    /// question. The lists of types and resources are sorted first, so the text does not depend on
    /// metadata order.
    /// </summary>
    public static string Run()
    {
        var sb = new StringBuilder();
        var asm = typeof(Game.Hero).Assembly;
        var name = asm.GetName();
        sb.AppendLine($"{name.Name.StartsWith("Prog_")} {name.Version} {asm.FullName == typeof(Program).Assembly.FullName}");
        sb.AppendLine($"same: {ReferenceEquals(asm, typeof(Program).Assembly)} {asm == Assembly.GetExecutingAssembly()} {asm == Game.Locator.Executing()} {asm == Game.Locator.Calling()}");
        sb.AppendLine($"not the framework: {asm != typeof(object).Assembly} {asm != typeof(Enumerable).Assembly}");
        sb.AppendLine("title " + asm.GetCustomAttribute<AssemblyTitleAttribute>()?.Title);
        sb.AppendLine("meta " + string.Join(",", asm.GetCustomAttributes<AssemblyMetadataAttribute>().Select(a => a.Key + "=" + a.Value)));
        sb.AppendLine("module " + typeof(Game.Hero).Module.GetCustomAttribute<Game.StampAttribute>()?.Text + " " + (typeof(Game.Hero).Module.Assembly == asm));
        sb.AppendLine("scope " + typeof(Program).Module.ScopeName.EndsWith(".dll") + " " + (typeof(Program).Module == typeof(Game.Hero).Module));
        // Drops types whose full name begins with "<", such as <Module>. The test looks only at
        // the start of the name, so a nested type is judged by its outermost type.
        sb.AppendLine("types " + string.Join(",", asm.GetTypes().Select(t => t.FullName).Where(n => !n!.StartsWith("<")).Order()));
        sb.AppendLine("exported " + string.Join(",", asm.GetExportedTypes().Select(t => t.FullName).Order()));
        // Reflection names separate a nested type from its parent with "+". An unknown name yields
        // null here, whereas throwOnError in the next step turns it into TypeLoadException.
        sb.AppendLine("by name " + asm.GetType("Game.Hero+Gear")?.Name + " " + (asm.GetType("Game.Nope") == null) + " " + (asm.GetType("Game.Hero") == typeof(Game.Hero)));
        try { asm.GetType("Game.Nope", throwOnError: true); } catch (TypeLoadException) { sb.AppendLine("missing type throws"); }
        sb.AppendLine("resources " + string.Join(",", asm.GetManifestResourceNames().Order()));
        using (var s = asm.GetManifestResourceStream("Game.Levels.txt")!)
            sb.AppendLine("levels " + new StreamReader(s).ReadToEnd());
        // The type supplies its namespace as a prefix, so "Levels.txt" resolves to
        // "Game.Levels.txt", the resource that was just read by full name.
        using (var s = asm.GetManifestResourceStream(typeof(Game.Hero), "Levels.txt")!)
            sb.AppendLine("by type " + s.Length);
        // A missing resource gives a null stream, not an exception.
        sb.AppendLine("absent " + (asm.GetManifestResourceStream("nothing") == null));
        sb.AppendLine("references mscorlib-ish " + asm.GetReferencedAssemblies().Any(r => r.Name == "System.Runtime"));
        return sb.ToString();
    }
}
