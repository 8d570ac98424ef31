namespace Corrin.Tests.Harness;

/// <summary>
/// The interpreter's known gaps (KnownGaps.txt beside the tests): programs whose disagreement with
/// the native run is reported as a skip with its reason, so the suite shows what is still open.
/// </summary>
public static class KnownGaps
{
    private static readonly Lazy<IReadOnlyDictionary<string, string>> Gaps = new(Read);

    /// <summary>The recorded reason why <paramref name="program"/> does not run correctly yet, or null.</summary>
    public static string? ReasonFor(string program) => Gaps.Value.TryGetValue(program, out var why) ? why : null;

    private static IReadOnlyDictionary<string, string> Read()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "KnownGaps.txt");
        var gaps = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return gaps;
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int colon = line.IndexOf(':');
            if (colon <= 0) throw new FormatException($"KnownGaps.txt: expected \"Feature/Program: reason\", got \"{line}\"");
            gaps[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return gaps;
    }
}
