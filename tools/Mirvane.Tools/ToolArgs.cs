namespace Mirvane.Tools;

/// <summary>Reads "--name value" options and "--flag" switches of one verb.</summary>
public sealed class ToolArgs
{
    private readonly List<(string Name, string? Value)> _options = new();
    private readonly string? _missingValue;

    /// <summary>Parses <paramref name="args"/>; <paramref name="switches"/> are the options that take no value.</summary>
    public ToolArgs(string[] args, params string[] switches)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new ToolUsageException($"unexpected argument '{a}'");
            if (switches.Contains(a)) { _options.Add((a, null)); continue; }
            // Reported by AllowOnly, once it is known whether the option exists at all.
            if (i + 1 >= args.Length) { _missingValue = a; _options.Add((a, null)); continue; }
            _options.Add((a, args[++i]));
        }
    }

    /// <summary>The value of a required option.</summary>
    public string Required(string name) => Optional(name) ?? throw new ToolUsageException($"option {name} is required");

    /// <summary>The last value given for an option, or null.</summary>
    public string? Optional(string name) => _options.LastOrDefault(o => o.Name == name).Value;

    /// <summary>Every value given for a repeatable option, in order.</summary>
    public IReadOnlyList<string> All(string name) => _options.Where(o => o.Name == name && o.Value != null).Select(o => o.Value!).ToList();

    /// <summary>Whether a switch was given.</summary>
    public bool Has(string name) => _options.Any(o => o.Name == name);

    /// <summary>Fails on options the verb does not know.</summary>
    public void AllowOnly(params string[] names)
    {
        foreach (var (name, _) in _options)
            if (!names.Contains(name)) throw new ToolUsageException($"unknown option {name}");
        if (_missingValue != null) throw new ToolUsageException($"option {_missingValue} needs a value");
    }
}
