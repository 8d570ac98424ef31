using System.Text;

namespace Hearth.Assets;

/// <summary>The checked contents of an opened bundle: its entries in name order and their payloads.</summary>
internal sealed class BundleContents
{
    // Few entries are searched in a row; a table pays off only for larger bundles.
    private const int TableFrom = 8;
    private readonly BundleEntry[] _entries;
    private readonly Dictionary<string, BundleEntry>? _byName;

    public BundleContents(BundleEntry[] entries)
    {
        _entries = entries;
        Entries = entries;
        if (entries.Length < TableFrom) return;
        _byName = new Dictionary<string, BundleEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in entries) _byName[e.Name] = e;
    }

    public IReadOnlyList<BundleEntry> Entries { get; }

    public ReadOnlySpan<byte> Payload(BundleEntry e) => e.Payload.Span;

    public ReadOnlyMemory<byte> PayloadMemory(BundleEntry e) => e.Payload;

    public string PayloadText(BundleEntry e) => Encoding.UTF8.GetString(Payload(e));

    /// <summary>The entry whose full asset path is <paramref name="path"/> (case ignored).</summary>
    public BundleEntry? FindExact(string path)
    {
        if (_byName != null) return _byName.GetValueOrDefault(path);
        foreach (var e in _entries)
            if (e.Name.Equals(path, StringComparison.OrdinalIgnoreCase)) return e;
        return null;
    }

    /// <summary>
    /// Entries that <paramref name="name"/> names, best first: the full asset path; the path without
    /// its extension; then any entry whose path, with or without extension, ends in "/" + name
    /// ("Game" and "Scene/Game" both name "Assets/Scene/Game.scene"). Case is ignored.
    /// </summary>
    public IEnumerable<BundleEntry> Find(string name)
    {
        if (string.IsNullOrEmpty(name)) yield break;
        var exact = FindExact(name);
        if (exact != null) yield return exact;
        string suffix = "/" + name;
        foreach (var e in Entries)
            if (e != exact && e.PathWithoutExtension.Equals(name, StringComparison.OrdinalIgnoreCase))
                yield return e;
        foreach (var e in Entries)
        {
            if (e == exact || e.PathWithoutExtension.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            if (e.Name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)
                || e.PathWithoutExtension.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                yield return e;
        }
    }
}
