/*
 * Turns a hierarchy of scene objects into JSON text in two passes over the same roots. The first
 * pass numbers each object and its live components; the second writes them nested, with children
 * inside their parents. Because the numbering is complete before any output, a field can refer to
 * an object that appears later in the text. Field values go through a recursive writer that turns
 * engine objects into references and spells out other values in place.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Hearth.Core;

namespace Hearth.Scenes;

/// <summary>Writes scene objects as a scene file; every object, transform and component gets a local id.</summary>
internal sealed class SceneWriter
{
    private readonly Func<EngineObject, string?>? _assetPathOf;
    /// <summary>
    /// Keys are compared by identity, so an equality override on an engine object can't merge two
    /// entries or hide one.
    /// </summary>
    private readonly Dictionary<EngineObject, long> _ids = new(ReferenceEqualityComparer.Instance);

    internal SceneWriter(Func<EngineObject, string?>? assetPathOf) => _assetPathOf = assetPathOf;

    internal string Write(IReadOnlyList<SceneObject> roots)
    {
        // Numbers run on across all roots, and each object comes just before its components. A
        // root holding a transform and one behaviour takes 1, 2 and 3, so the next object starts
        // at 4.
        long next = 1;
        foreach (var root in roots)
            foreach (var obj in Hierarchy.DepthFirstList(root))
            {
                _ids[obj] = next++;
                foreach (var c in obj._components)
                    if (!c.IsDestroyed) _ids[c] = next++;
            }

        using var stream = new MemoryStream();
        // The inner block ends before the stream is read, since disposing the writer flushes its
        // buffered JSON; reading earlier could give truncated text.
        using (var w = new Utf8JsonWriter(stream, SceneSerializer.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("format", SceneSerializer.FormatVersion);
            w.WriteStartArray("objects");
            foreach (var root in roots) WriteObject(w, root);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private void WriteObject(Utf8JsonWriter w, SceneObject obj)
    {
        w.WriteStartObject();
        // The indexer throws for an object that the numbering pass didn't reach, so both passes
        // must cover the same hierarchy.
        w.WriteNumber("id", _ids[obj]);
        w.WriteString("name", obj.GetNameCore());
        w.WriteBoolean("active", obj._activeSelf);

        var t = obj.transform;
        w.WriteStartObject(t is RectTransform ? "rectTransform" : "transform");
        w.WriteNumber("id", _ids[t]);
        WriteFloats(w, "position", t.localPosition.x, t.localPosition.y, t.localPosition.z);
        var r = t.localRotation;
        WriteFloats(w, "rotation", r.x, r.y, r.z, r.w);
        WriteFloats(w, "scale", t.localScale.x, t.localScale.y, t.localScale.z);
        if (t is RectTransform rt)
        {
            WriteFloats(w, "anchorMin", rt.anchorMin.x, rt.anchorMin.y);
            WriteFloats(w, "anchorMax", rt.anchorMax.x, rt.anchorMax.y);
            WriteFloats(w, "pivot", rt.pivot.x, rt.pivot.y);
            WriteFloats(w, "anchoredPosition", rt.anchoredPosition.x, rt.anchoredPosition.y);
            WriteFloats(w, "sizeDelta", rt.sizeDelta.x, rt.sizeDelta.y);
        }
        w.WriteEndObject();

        w.WriteStartArray("components");
        foreach (var c in obj._components)
        {
            // The transform was already written above. Destroyed components must be skipped here
            // just as in the numbering pass, because they have no id to look up.
            if (c is Transform || c.IsDestroyed) continue;
            w.WriteStartObject();
            w.WriteString("type", c.GetType().FullName);
            w.WriteNumber("id", _ids[c]);
            if (c is Behaviour b) w.WriteBoolean("enabled", b._enabled);
            var fields = SerializedFields.For(c.GetType());
            if (fields.Length > 0)
            {
                w.WriteStartObject("fields");
                foreach (var f in fields)
                {
                    w.WritePropertyName(f.Name);
                    WriteValue(w, f.GetValue(c), 0);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("children");
        foreach (var child in t._children)
            if (!child.IsDestroyed) WriteObject(w, child._owner!);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        switch (value)
        {
            // This switch comes before the depth check, so simple values and references are still
            // written at any depth.
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case char ch: w.WriteStringValue(ch.ToString()); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            // The JSON writer throws on NaN and infinity, so a non-finite float or double aborts
            // the whole write.
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case byte or sbyte or short or ushort or int: w.WriteNumberValue(Convert.ToInt32(value)); return;
            case uint u: w.WriteNumberValue(u); return;
            case long l: w.WriteNumberValue(l); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case Vector2 v2: WriteFloats(w, null, v2.x, v2.y); return;
            case Vector3 v3: WriteFloats(w, null, v3.x, v3.y, v3.z); return;
            case Quaternion q: WriteFloats(w, null, q.x, q.y, q.z, q.w); return;
            case Color c: WriteFloats(w, null, c.r, c.g, c.b, c.a); return;
            case Rect r: WriteFloats(w, null, r.x, r.y, r.width, r.height); return;
            // Caught before the list and field fallbacks, so that an engine object is written as a
            // link and its contents aren't copied in.
            case EngineObject eo: WriteReference(w, eo); return;
        }
        // Ends recursion through cyclic data. Fields start at depth 0, so a record that contains
        // itself is written at depths 0 to 8 and becomes null at 9.
        if (depth > 8) { w.WriteNullValue(); return; }
        if (value is IList list)
        {
            w.WriteStartArray();
            foreach (var item in list) WriteValue(w, item, depth + 1);
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        foreach (var f in SerializedFields.RecordFields(value.GetType()))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), depth + 1);
        }
        w.WriteEndObject();
    }

    private void WriteReference(Utf8JsonWriter w, EngineObject target)
    {
        if (EngineObject.IsMissing(target)) { w.WriteNullValue(); return; }
        // Ids are tried before asset paths, so a target within the written hierarchy becomes a
        // local "ref" even if it also has a path.
        if (_ids.TryGetValue(target, out long id))
        {
            w.WriteStartObject();
            w.WriteNumber("ref", id);
            w.WriteEndObject();
            return;
        }
        // Without a resolver the path is null, so such a target takes the warning branch and is
        // written as null.
        var path = _assetPathOf?.Invoke(target);
        if (path == null)
        {
            Logging.Debug.LogWarning($"'{target}' is neither part of the written objects nor an asset with a path; it is written as null.");
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteString("asset", path);
        w.WriteEndObject();
    }

    private static void WriteFloats(Utf8JsonWriter w, string? name, params float[] values)
    {
        // A null name writes a bare array, for use as a list item or after a property name that is
        // already written.
        if (name != null) w.WriteStartArray(name);
        else w.WriteStartArray();
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
