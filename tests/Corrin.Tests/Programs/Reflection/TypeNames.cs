/*
 * Resolves type names given as strings and prints what Type.GetType finds, including nested, array
 * and assembly-qualified names. Run takes the assembly name from a known type and masks it in the
 * output. Names that can't be resolved give null, which Show prints as "null".
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace Game
{
    public class Player { public class Stats { } }
    public struct Cell { public int X; }
}

public static class Program
{
    static string Show(Type? t) => t == null ? "null" : t.FullName ?? t.Name;

    public static string Run()
    {
        var sb = new StringBuilder();
        var asm = typeof(Game.Player).AssemblyQualifiedName!.Split(',')[1].Trim();
        // the program's own types by name, as shell code finds them for a binder or a save file
        foreach (var name in new[] { "Game.Player", "Game.Player+Stats", "Game.Cell[]", "Game.Player, " + asm, "Game.Missing", "System.String", "Game.Cell, NoSuchAssembly" })
            sb.AppendLine($"{name.Replace(asm, "ASM")} -> {Show(Type.GetType(name))}");
        sb.AppendLine($"{Type.GetType("Game.Player") == typeof(Game.Player)} {Type.GetType("Game.Cell[]") == typeof(Game.Cell[])} {Type.GetType("Game.Player, " + asm, true) == typeof(Game.Player)}");
        // With throwOnError set, the missing name raises an exception instead of giving null, so
        // "found" is skipped.
        try { Type.GetType("Game.Missing", true); sb.AppendLine("found"); }
        catch (TypeLoadException) { sb.AppendLine("TypeLoadException"); }
        return sb.ToString();
    }
}
