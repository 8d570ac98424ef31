using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mirvane.Net;

/// <summary>The few views of a JSON value the codec needs: compact text, kind name, elements.</summary>
internal static class JsonText
{
    // Frames are not HTML: only what JSON itself requires is escaped, so text beyond ASCII travels as it is.
    private static readonly JsonSerializerOptions s_wire = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Compact text as it goes on the wire; "null" for a JSON null (a null node).</summary>
    public static string Print(JsonNode? value) => value?.ToJsonString(s_wire) ?? "null";

    /// <summary>Compact text, empty when there is no value at all (the text forms of packets and events).</summary>
    public static string Of(JsonNode? value) => value == null ? "" : value.ToJsonString(s_wire);

    /// <summary>The kind in upper case, as the client's messages name it.</summary>
    public static string KindName(JsonNode? value) => value == null ? "NULL" : value.GetValueKind() switch
    {
        JsonValueKind.String => "STRING",
        JsonValueKind.Number => "NUMBER",
        JsonValueKind.Object => "OBJECT",
        JsonValueKind.Array => "ARRAY",
        JsonValueKind.True or JsonValueKind.False => "BOOL",
        _ => "NULL",
    };

    /// <summary>Element count: items of an array, members of an object, -1 for anything else.</summary>
    public static int Count(JsonNode? value) => value switch
    {
        JsonArray array => array.Count,
        JsonObject obj => obj.Count,
        _ => -1,
    };

    /// <summary>Element by position; an object's elements are its member values in order.</summary>
    public static JsonNode? At(JsonNode value, int index) => value switch
    {
        JsonArray array => array[index],
        JsonObject obj => obj.GetAt(index).Value,
        _ => throw new InvalidOperationException("a " + KindName(value) + " value has no elements"),
    };

    public static bool IsKind(JsonNode? value, JsonValueKind kind) => value != null && value.GetValueKind() == kind;
}
