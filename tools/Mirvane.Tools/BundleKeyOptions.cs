using Mirvane.Bundles;

namespace Mirvane.Tools;

/// <summary>
/// Bundle keys given on a command line, as PACKAGE=KEY or PACKAGE=VARIABLE pairs. Every key is
/// checked against the bundle cipher's rule; no message repeats a key.
/// </summary>
public static class BundleKeyOptions
{
    /// <summary>Reads PACKAGE=KEY pairs of <paramref name="option"/> into <paramref name="keys"/>.</summary>
    public static void AddLiteral(Dictionary<string, string> keys, IReadOnlyList<string> pairs, string option)
    {
        foreach (string pair in pairs)
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0) throw new ToolUsageException($"{option} takes PACKAGE=KEY");
            if (VerifyHelper.KeyProblem(pair[(eq + 1)..]) is { } problem) throw new ToolUsageException($"{option} for {pair[..eq]}: {problem}");
            keys[pair[..eq]] = pair[(eq + 1)..];
        }
    }

    /// <summary>Reads PACKAGE=VARIABLE pairs of <paramref name="option"/>: each key from its environment variable.</summary>
    public static void AddFromEnvironment(Dictionary<string, string> keys, IReadOnlyList<string> pairs, string option)
    {
        foreach (string pair in pairs)
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0 || eq == pair.Length - 1) throw new ToolUsageException($"{option} takes PACKAGE=VARIABLE, got '{pair}'");
            string package = pair[..eq], variable = pair[(eq + 1)..];
            string? key = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(key)) throw new ToolUsageException($"environment variable {variable} (the key of {package}) is not set or empty");
            if (VerifyHelper.KeyProblem(key) is { } problem) throw new ToolUsageException($"environment variable {variable} (the key of {package}): {problem}");
            keys[package] = key;
        }
    }
}
