/*
 * Turns a package's package.json into checked settings for the rest of the build.
 * BundleSourcePackage.Scan calls Read when the file exists and otherwise uses a plain instance, so
 * the property defaults describe a package without settings. Read collects the members into
 * locals, checks each one as it meets it, and tests the combination of origin and key at the end.
 * BundleBuild.Run may later copy the result with another version or key.
 */
using System.Text.Json;

namespace Mirvane.Tools;

/// <summary>
/// The optional "package.json" of a content package: <c>version</c> (integer, default 1),
/// <c>key</c> (string, or absent for a plain package), <c>groups</c> (group keys, in order: an asset
/// belongs to the first key its path contains) and <c>origin</c> (true for a package of plain files).
/// </summary>
public sealed class BundlePackageSettings
{
    /// <summary>
    /// Must match the starting value of the local in Read, or a missing package.json and one
    /// without "version" would give different versions.
    /// </summary>
    public int Version { get; init; } = 1;
    public string? Key { get; init; }
    /// <summary>
    /// The order also sets the order of the GroupLogs entries.
    /// </summary>
    public List<string> Groups { get; init; } = new();
    public bool Origin { get; init; }

    /// <summary>Reads package.json; any member of the wrong kind, or unknown, is an error naming the file.</summary>
    public static BundlePackageSettings Read(string path)
    {
        JsonDocument doc;
        try
        {
            // A file that cannot be read throws an IOException or UnauthorizedAccessException,
            // which passes through here and is reported by the verb.
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new BundleBuildException($"{path}: not valid JSON ({e.Message})");
        }
        // The values kept are integers, booleans and new strings, so nothing returned depends on
        // the document after it is disposed.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new BundleBuildException($"{path}: the settings must be a JSON object");
            int version = 1;
            string? key = null;
            var groups = new List<string>();
            bool origin = false;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var v = member.Value;
                switch (member.Name)
                {
                    case "version":
                        // The kind is tested first because TryGetInt32 throws on anything but a
                        // number. 1.5 and 3000000000 are refused; zero and negative versions pass.
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out version))
                            throw new BundleBuildException($"{path}: \"version\" must be a 32-bit integer");
                        break;
                    case "key":
                        if (v.ValueKind == JsonValueKind.Null) key = null;
                        else if (v.ValueKind == JsonValueKind.String) key = v.GetString();
                        else throw new BundleBuildException($"{path}: \"key\" must be a string or null");
                        if (key is { Length: 0 }) throw new BundleBuildException($"{path}: \"key\" is empty; leave it out for a plain package");
                        if (key != null && Mirvane.Bundles.VerifyHelper.KeyProblem(key) is { } problem) throw new BundleBuildException($"{path}: \"key\": {problem}");
                        break;
                    case "groups":
                        if (v.ValueKind != JsonValueKind.Array) throw new BundleBuildException($"{path}: \"groups\" must be a list of strings");
                        foreach (var g in v.EnumerateArray())
                        {
                            // A non-string element becomes null here, so it fails with the same
                            // message as an empty key.
                            string? groupKey = g.ValueKind == JsonValueKind.String ? g.GetString() : null;
                            // Group keys are written into log entries of the form
                            // <key|bundle|dependency>, one per line. A key such as a|b would push
                            // the bundle name out of its field.
                            if (string.IsNullOrEmpty(groupKey) || groupKey.Contains('|') || groupKey.Contains('<') || groupKey.Contains('>') || groupKey.Contains('\n'))
                                throw new BundleBuildException($"{path}: every group key must be a non-empty string without '|', '<', '>' or line breaks");
                            // The comparison is case-sensitive, so "UI" and "ui" are two keys. A
                            // repeated key would make BundlePlan.Make write two GroupLogs entries
                            // for the same bundle.
                            if (groups.Contains(groupKey)) throw new BundleBuildException($"{path}: group key \"{groupKey}\" is listed twice");
                            groups.Add(groupKey);
                        }
                        break;
                    case "origin":
                        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new BundleBuildException($"{path}: \"origin\" must be true or false");
                        origin = v.GetBoolean();
                        break;
                    default:
                        // Refusing unknown names keeps a misspelling from silently leaving a
                        // default in force. Names are case-sensitive, so "Version" is unknown.
                        throw new BundleBuildException($"{path}: unknown setting \"{member.Name}\" (known: version, key, groups, origin)");
                }
            }
            // Checked after the loop because the members may come in any order. A key given on the
            // command line for an origin package is refused in BundleBuild.Run.
            if (origin && key != null) throw new BundleBuildException($"{path}: an origin package holds plain files and takes no key");
            return new BundlePackageSettings { Version = version, Key = key, Groups = groups, Origin = origin };
        }
    }
}
