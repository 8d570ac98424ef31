using System.Text.Json;

namespace Corrin.Cli;

/// <summary>
/// The program's own runtime settings (PATH.runtimeconfig.json beside the assembly): its configuration properties
/// (InvariantGlobalization, culture and serializer switches ...) are set as this process's app-context switches and
/// data before the program runs, so it behaves as under <c>dotnet PATH.dll</c>. Settings the runtime reads only at
/// start-up (garbage collector, tiered compilation) keep the runner's own values.
/// </summary>
public static class RuntimeConfig
{
    /// <summary>The settings file of an assembly: "Game.dll" → "Game.runtimeconfig.json".</summary>
    public static string PathFor(string assemblyPath) => Path.ChangeExtension(assemblyPath, null) + ".runtimeconfig.json";

    /// <summary>Applies the file's configuration properties; answers an error message when the file cannot be read, else null.</summary>
    public static string? Apply(string assemblyPath)
    {
        var path = PathFor(assemblyPath);
        if (!File.Exists(path)) return null;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!document.RootElement.TryGetProperty("runtimeOptions", out var options) || options.ValueKind != JsonValueKind.Object
                || !options.TryGetProperty("configProperties", out var properties))
                return null;
            if (properties.ValueKind != JsonValueKind.Object) return $"{path}: configProperties is not an object";
            foreach (var p in properties.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.True: AppContext.SetSwitch(p.Name, true); break;
                    case JsonValueKind.False: AppContext.SetSwitch(p.Name, false); break;
                    // the host hands every other value to the runtime as its text
                    case JsonValueKind.String: AppContext.SetData(p.Name, p.Value.GetString()); break;
                    default: AppContext.SetData(p.Name, p.Value.GetRawText()); break;
                }
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return $"{path}: {e.Message}";
        }
    }
}
