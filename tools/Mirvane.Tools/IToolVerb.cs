namespace Mirvane.Tools;

/// <summary>One verb of the command-line tool. Verbs are found by reflection: add a class, get a verb.</summary>
public interface IToolVerb
{
    /// <summary>The word typed after the tool's name, e.g. "build-bundles".</summary>
    string Name { get; }

    /// <summary>One line for the verb list.</summary>
    string Summary { get; }

    /// <summary>The full help text, shown for "--help".</summary>
    string Help { get; }

    /// <summary>Runs the verb with the arguments after its name; returns the process exit code.</summary>
    int Run(string[] args);
}
