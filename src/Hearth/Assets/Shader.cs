using Hearth.Core;

namespace Hearth.Assets;

/// <summary>A shader: its name and its source text. The renderer compiles it when it draws with it.</summary>
public class Shader : EngineObject
{
    private readonly string _source;

    /// <summary>Creates a shader named <paramref name="shaderName"/> with <paramref name="source"/>.</summary>
    public Shader(string shaderName, string source)
    {
        name = shaderName ?? string.Empty;
        _source = source ?? string.Empty;
    }

    /// <summary>The shader's source text.</summary>
    public string source { get { ThrowIfDestroyed(); return _source; } }
}
