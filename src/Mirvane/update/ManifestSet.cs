using System.Text;

namespace Mirvane.Bundles;

/// <summary>
/// A package's four manifests replaced as one unit. The new texts are checked by the loader's own
/// rules, written into a staging folder and flushed; renaming that folder to the commit folder is
/// the point of no return; then each file is moved into place, VersionLogs.txt last, and the commit
/// folder is removed. A run cut short before the commit point leaves the previous set (the staging
/// folder is thrown away at the next start, and the check sees the old VersionLogs and fetches the
/// set again); one cut short after it is finished by <see cref="Recover"/> at the next start.
/// </summary>
internal static class ManifestSet
{
    internal const string StagingFolder = ".manifests.staging";
    internal const string CommitFolder = ".manifests.commit";

    /// <summary>The order the files are moved into place: VersionLogs.txt, which says "current", last.</summary>
    internal static readonly string[] Order = { "FileLogs.txt", "DependLogs.txt", "GroupLogs.txt", "VersionLogs.txt" };

    private static readonly UTF8Encoding s_utf8NoBom = new(false);

    /// <summary>
    /// Parses every manifest of <paramref name="package"/> as <see cref="AssetComponent.Initialize"/>
    /// would read it; a text the loader would refuse is a <see cref="ManifestFormatException"/>.
    /// </summary>
    public static void Verify(string package, IEnumerable<(string Name, string Text)> manifests)
    {
        foreach (var (name, text) in manifests)
        {
            string label = package + "/" + name;
            if (name == "VersionLogs.txt") VersionLog.Parse(text, label);
            else ManifestParser.ReadCheckedEntries(text, label);
        }
    }

    /// <summary>Stages, flushes and commits <paramref name="manifests"/> into <paramref name="packageFolder"/>.</summary>
    public static void Commit(string packageFolder, IReadOnlyList<(string Name, string Text)> manifests)
    {
        Recover(packageFolder);
        string staging = Path.Combine(packageFolder, StagingFolder);
        string commit = Path.Combine(packageFolder, CommitFolder);
        Directory.CreateDirectory(staging);
        foreach (var (name, text) in manifests)
            WriteText(Path.Combine(staging, name), text);
        DurableFile.FlushFolder(staging);
        Directory.Move(staging, commit);
        DurableFile.FlushFolder(packageFolder);
        Finish(packageFolder, commit);
    }

    /// <summary>
    /// Finishes a commit that was interrupted after its commit point and throws away a staging folder
    /// that never reached it. True when a commit was finished.
    /// </summary>
    public static bool Recover(string packageFolder)
    {
        string staging = Path.Combine(packageFolder, StagingFolder);
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        string commit = Path.Combine(packageFolder, CommitFolder);
        if (!Directory.Exists(commit)) return false;
        Finish(packageFolder, commit);
        return true;
    }

    /// <summary>Creates or replaces a file with <paramref name="text"/> and one "\n", flushed to the disk.</summary>
    public static void WriteText(string path, string? text)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        byte[] bytes = s_utf8NoBom.GetBytes((text ?? "") + "\n");
        file.Write(bytes);
        DurableFile.Flush(file);
    }

    private static void Finish(string packageFolder, string commit)
    {
        foreach (string name in Order)
        {
            string staged = Path.Combine(commit, name);
            if (File.Exists(staged)) File.Move(staged, Path.Combine(packageFolder, name), overwrite: true);
        }
        DurableFile.FlushFolder(packageFolder);
        Directory.Delete(commit, recursive: true);
    }
}
