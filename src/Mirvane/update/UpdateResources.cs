using Hearth.Assets;

/// <summary>
/// The update's built-in resources (the "MessageBox" template), shipped inside this assembly and
/// offered through the engine's built-in resources as an in-memory bundle.
/// </summary>
public static class UpdateResources
{
    private static AssetBundle? _bundle;

    /// <summary>Registers the resources; the bundle is made once and kept open.</summary>
    public static void Register()
    {
        if (_bundle != null && _bundle.IsAlive)
        {
            Resources.AddBuiltinBundle(_bundle); // again, in case the built-ins were reset
            return;
        }
        var builder = new AssetBundleBuilder();
        builder.AddTemplate("MessageBox.template", ReadEmbedded("MessageBox.template"));
        _bundle = AssetBundle.LoadFromMemory(builder.ToArray())
                  ?? throw new InvalidOperationException("The update's built-in resources could not be opened.");
        Resources.AddBuiltinBundle(_bundle);
    }

    private static string ReadEmbedded(string name)
    {
        var assembly = typeof(UpdateResources).Assembly;
        string? resource = assembly.GetManifestResourceNames().FirstOrDefault(n => n.EndsWith("." + name, StringComparison.Ordinal) || n == name);
        using var stream = resource == null ? null : assembly.GetManifestResourceStream(resource);
        if (stream == null) throw new InvalidOperationException("The built-in resource " + name + " is not in " + assembly.GetName().Name);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
