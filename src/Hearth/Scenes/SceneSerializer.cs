using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Hearth.Core;

namespace Hearth.Scenes;

/// <summary>
/// Reads and writes scene files: JSON holding a list of root scene objects with their names,
/// active flags, transforms, components (by type name, with field values) and children. The
/// format is described in the engine's README.
/// </summary>
public static partial class SceneSerializer
{
    /// <summary>Format number written into files; readers accept this and earlier.</summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Builds a template from a file holding exactly one root object: a detached hierarchy in no
    /// scene that gets no callbacks. Authored fields are filled. Clone it into the active scene with
    /// <see cref="EngineObject.Instantiate(EngineObject)"/>.
    /// </summary>
    /// <exception cref="SceneFormatException">The text is not a valid scene file or holds other than one root.</exception>
    public static SceneObject LoadTemplate(string json, Func<string, EngineObject?>? assetResolver)
    {
        var roots = LoadObjects(json, assetResolver);
        if (roots.Count != 1)
        {
            foreach (var r in roots) Discard(r);
            throw new SceneFormatException($"A template file must hold exactly one root object; this one holds {roots.Count}.");
        }
        return roots[0];
    }

    /// <summary>Builds every root object of a scene file as detached hierarchies, in file order.</summary>
    /// <exception cref="SceneFormatException">The text is not a valid scene file.</exception>
    public static IReadOnlyList<SceneObject> LoadObjects(string json, Func<string, EngineObject?>? assetResolver)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
        }
        catch (JsonException e)
        {
            throw new SceneFormatException($"The scene file is not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            var reader = new SceneReader(assetResolver);
            try
            {
                return reader.Read(doc.RootElement);
            }
            catch
            {
                reader.DiscardBuilt();
                throw;
            }
        }
    }

    /// <summary>Writes the root objects of an open scene.</summary>
    public static string Save(Scene scene, Func<EngineObject, string?>? assetPathOf = null) =>
        Save(scene.GetRootSceneObjects(), assetPathOf);

    /// <summary>
    /// Writes the given root objects and their descendants. References to objects and components
    /// inside them are written as local ids; references to other engine objects as asset paths
    /// given by <paramref name="assetPathOf"/> (null when it has none).
    /// </summary>
    public static string Save(IEnumerable<SceneObject> roots, Func<EngineObject, string?>? assetPathOf = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var writer = new SceneWriter(assetPathOf);
        return writer.Write(roots.ToList());
    }

    /// <summary>Marks a detached hierarchy built by a failed read as destroyed.</summary>
    internal static void Discard(SceneObject root)
    {
        foreach (var obj in Hierarchy.DepthFirstList(root))
        {
            foreach (var c in obj._components) c.IsDestroyed = true;
            obj.IsDestroyed = true;
        }
        SceneObject.NoteActivityChange();
    }

    internal static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    internal static readonly UTF8Encoding Utf8 = new(false);
}
