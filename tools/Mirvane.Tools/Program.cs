/*
 * Finds the verbs, picks one by the first argument and turns its outcome into the exit code. Help
 * requests are answered before Run is called. A ToolUsageException from the verb becomes two error
 * lines and code 2.
 */
using System.Reflection;
using Mirvane.Tools;

// Activator needs a public parameterless constructor on each verb; without one, startup fails
// whichever verb was asked for.
var verbs = typeof(IToolVerb).Assembly.GetTypes()
    .Where(t => typeof(IToolVerb).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IToolVerb)Activator.CreateInstance(t)!)
    .OrderBy(v => v.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
{
    Console.WriteLine("Mirvane.Tools — builds and serves Mirvane content.");
    Console.WriteLine();
    Console.WriteLine("usage: Mirvane.Tools <verb> [options]   (Mirvane.Tools <verb> --help for a verb's options)");
    Console.WriteLine();
    foreach (var v in verbs) Console.WriteLine($"  {v.Name,-16} {v.Summary}");
    return args.Length == 0 ? 2 : 0;
}

var verb = verbs.FirstOrDefault(v => v.Name == args[0]);
if (verb == null)
{
    Console.Error.WriteLine($"unknown verb '{args[0]}'; run with --help for the list.");
    return 2;
}
var rest = args[1..];
if (rest.Contains("--help") || rest.Contains("-h"))
{
    Console.WriteLine(verb.Help);
    return 0;
}
try
{
    return verb.Run(rest);
}
catch (ToolUsageException e)
{
    Console.Error.WriteLine($"{verb.Name}: {e.Message}");
    Console.Error.WriteLine($"run '{verb.Name} --help' for the options.");
    return 2;
}
