namespace Corrin.Tests.Harness;

/// <summary>The test programs copied beside the tests, one folder per feature.</summary>
public static class ProgramCatalog
{
    public static string Root { get; } = Path.Combine(AppContext.BaseDirectory, "Programs");

    public static string PathOf(string name) => Path.Combine(Root, name + ".cs");

    /// <summary>"Feature/File" names of every program in a feature folder, in a stable order.</summary>
    public static IReadOnlyList<string> Programs(string feature)
    {
        var dir = Path.Combine(Root, feature);
        if (!Directory.Exists(dir))
            throw new DirectoryNotFoundException($"No test programs for '{feature}' in {Root}");
        return Directory.GetFiles(dir, "*.cs")
            .Select(f => feature + "/" + Path.GetFileNameWithoutExtension(f))
            .Order(StringComparer.Ordinal)
            .ToList();
    }
}
