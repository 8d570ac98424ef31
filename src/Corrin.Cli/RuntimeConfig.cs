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
            var root = SettingsJson.Parse(File.ReadAllText(path));
            if (root.Kind != SettingsJson.Kind.Object) return $"{path}: the settings are not a JSON object";
            if (root["runtimeOptions"] is not { Kind: SettingsJson.Kind.Object } options || options["configProperties"] is not { } properties)
                return null;
            if (properties.Kind != SettingsJson.Kind.Object) return $"{path}: configProperties is not an object";
            foreach (var (name, value) in properties.Members!)
            {
                switch (value.Kind)
                {
                    case SettingsJson.Kind.True: AppContext.SetSwitch(name, true); break;
                    case SettingsJson.Kind.False: AppContext.SetSwitch(name, false); break;
                    // the host hands every other value to the runtime as its text
                    case SettingsJson.Kind.String: AppContext.SetData(name, value.Text); break;
                    default: AppContext.SetData(name, value.Raw); break;
                }
            }
            return null;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            return $"{path}: {e.Message}";
        }
    }
}
