using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hearth.Core;

/// <summary>
/// Stored preferences: typed string, int and float values by key, kept in memory and written to
/// "PlayerPrefs.json" in <see cref="Application.persistentDataPath"/> by <see cref="Save"/> (also at
/// quit). The file is replaced atomically, so a crash mid-write leaves the previous file intact; a
/// damaged file is kept aside as "PlayerPrefs.json.damaged" and the preferences start empty.
/// Safe to use from any thread.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>Name of the preferences file in the persistent data folder.</summary>
    public const string FileName = "PlayerPrefs.json";

    private static readonly object s_lock = new();
    private static Dictionary<string, object>? s_values;
    private static bool s_dirty;

    /// <summary>The stored string, or <paramref name="defaultValue"/> when the key is absent or holds another kind.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
            return Values.TryGetValue(Check(key), out var v) && v is string s ? s : defaultValue;
    }

    /// <summary>Stores a string.</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>The stored int, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
            return Values.TryGetValue(Check(key), out var v) && v is int i ? i : defaultValue;
    }

    /// <summary>Stores an int.</summary>
    public static void SetInt(string key, int value) => Set(key, value);

    /// <summary>The stored float, or <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
            return Values.TryGetValue(Check(key), out var v) && v is float f ? f : defaultValue;
    }

    /// <summary>Stores a float.</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Only finite numbers can be stored.");
        Set(key, value);
    }

    /// <summary>True when the key holds a value.</summary>
    public static bool HasKey(string key)
    {
        lock (s_lock) return Values.ContainsKey(Check(key));
    }

    /// <summary>Removes the key.</summary>
    public static void DeleteKey(string key)
    {
        lock (s_lock)
            if (Values.Remove(Check(key))) s_dirty = true;
    }

    /// <summary>Removes every key.</summary>
    public static void DeleteAll()
    {
        lock (s_lock)
        {
            Values.Clear();
            s_dirty = true;
        }
    }

    /// <summary>Writes the preferences to disk when they changed since the last save.</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            if (!s_dirty || s_values == null) return;
            var root = new JsonObject();
            foreach (var (key, value) in s_values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                root[key] = value switch
                {
                    string str => new JsonObject { ["type"] = "string", ["value"] = str },
                    int i => new JsonObject { ["type"] = "int", ["value"] = i },
                    float f => new JsonObject { ["type"] = "float", ["value"] = f },
                    _ => throw new InvalidOperationException("Unexpected stored kind."),
                };
            var text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            var path = FilePath;
            var temp = path + ".tmp";
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            s_dirty = false;
        }
    }

    private static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private static void Set(string key, object value)
    {
        lock (s_lock)
        {
            Values[Check(key)] = value;
            s_dirty = true;
        }
    }

    private static Dictionary<string, object> Values => s_values ??= Load();

    private static Dictionary<string, object> Load()
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path)) return values;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path))?.AsObject() ?? throw new JsonException("The file holds no object.");
            foreach (var (key, entry) in root)
            {
                var type = (string?)entry?["type"];
                var value = entry?["value"]?.AsValue();
                if (value == null) continue;
                object? typed = type switch
                {
                    "string" when value.GetValueKind() == JsonValueKind.String => value.GetValue<string>(),
                    "int" when value.GetValueKind() == JsonValueKind.Number => value.GetValue<int>(),
                    "float" when value.GetValueKind() == JsonValueKind.Number => value.GetValue<float>(),
                    _ => null,
                };
                if (typed != null) values[key] = typed;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            var aside = path + ".damaged";
            Logging.Debug.LogWarning($"The stored preferences in '{path}' could not be read ({e.Message}); they were kept as '{aside}' and start empty.");
            try { File.Move(path, aside, overwrite: true); }
            catch (IOException) { }
            values.Clear();
        }
        return values;
    }

    /// <summary>Forgets the in-memory values without saving (the data folder changed, or the engine is reset).</summary>
    internal static void Unload()
    {
        lock (s_lock)
        {
            s_values = null;
            s_dirty = false;
        }
    }
}
