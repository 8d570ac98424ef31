using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corrin.Interop;
using Corrin.Runtime;

namespace Mirvane.Json;

/// <summary>
/// Objects to JSON text and back, host and interpreted ones alike: public fields and properties by name, lists,
/// arrays, dictionaries with string keys, enums as numbers, nested objects and nulls. Text handling is
/// System.Text.Json's; this layer only walks the objects (interpreted types through their reflection types).
/// Exporters and importers registered per type take precedence over the built-in conversions.
/// </summary>
public static partial class JsonMapper
{
    private static readonly ConcurrentDictionary<Type, Action<object, Utf8JsonWriter>> Exporters = new();
    private static readonly ConcurrentDictionary<(Type Json, Type Value), Func<object, object?>> Importers = new();

    /// <summary>Nesting deeper than this is refused (a cycle of references, or hostile input).</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Writes values of exactly <typeparamref name="T"/> (closed generic types included) with
    /// <paramref name="exporter"/>; a later registration for the same type replaces the earlier.
    /// </summary>
    public static void RegisterExporter<T>(Action<T, Utf8JsonWriter> exporter)
    {
        ArgumentNullException.ThrowIfNull(exporter);
        Exporters[typeof(T)] = (value, writer) => exporter((T)value, writer);
    }

    /// <summary>
    /// Reads a <typeparamref name="TValue"/> from a JSON value of kind <typeparamref name="TJson"/>: string, double
    /// (any number), long (integral numbers) or bool. A later registration for the same pair replaces the earlier.
    /// An importer's exception reaches the caller of <see cref="ToObject(string, Type)"/> as it is.
    /// </summary>
    public static void RegisterImporter<TJson, TValue>(Func<TJson, TValue> importer)
    {
        ArgumentNullException.ThrowIfNull(importer);
        Importers[(typeof(TJson), typeof(TValue))] = json => importer((TJson)json);
    }

    /// <summary>Forgets every registered exporter.</summary>
    public static void UnregisterExporters() => Exporters.Clear();

    /// <summary>Forgets every registered importer.</summary>
    public static void UnregisterImporters() => Importers.Clear();

    /// <summary>The JSON text of <paramref name="value"/> ("null" for none).</summary>
    /// <exception cref="JsonMapperException">The object nests deeper than <see cref="MaxDepth"/>.</exception>
    public static string ToJson(object? value)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true }))
            Write(writer, value, 0);
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>A <typeparamref name="T"/> filled from <paramref name="json"/>.</summary>
    /// <exception cref="JsonMapperException">The text is malformed or does not fit the type.</exception>
    public static T? ToObject<T>(string json) => (T?)ToObject(json, typeof(T));

    /// <summary>
    /// An object of <paramref name="type"/> filled from <paramref name="json"/>; <paramref name="type"/> may be the
    /// reflection type of an interpreted class or struct (typeof in interpreted code).
    /// </summary>
    /// <exception cref="JsonMapperException">The text is malformed or does not fit the type.</exception>
    public static object? ToObject(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        using var document = Parse(json);
        return Read(document.RootElement, type, "$", 0);
    }

    /// <summary>The JSON data of <paramref name="json"/> as a node tree (null for the JSON null).</summary>
    /// <exception cref="JsonMapperException">The text is malformed.</exception>
    public static JsonNode? ToObject(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonNode.Parse(json, documentOptions: DocumentOptions);
        }
        catch (JsonException e)
        {
            throw Malformed(e);
        }
    }

    /// <summary>
    /// Redirects the generic <see cref="ToObject{T}(string)"/> for interpreted code, so that an interpreted type
    /// argument is read as that interpreted type (host code sees it only as a stand-in class).
    /// </summary>
    public static void RegisterRedirections(Domain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        var generic = typeof(JsonMapper).GetMethods().First(m => m.Name == nameof(ToObject) && m.IsGenericMethodDefinition);
        domain.RegisterRedirection(generic, static (ref RedirectionCall call) =>
            call.Return(ToObject(call.Get<string>(0), call.GenericArguments[0].ReflectionType)));
    }

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth, AllowTrailingCommas = false };

    private static JsonDocument Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw Malformed(e);
        }
    }

    private static JsonMapperException Malformed(JsonException e) =>
        new($"malformed JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}: {e.Message}", e);
}
