/*
 * Edits a valid version manifest at random and runs the update check on the outcome, with and
 * without the CRC-based decision. Each round publishes the damaged text, empties the data folder,
 * pumps frames until the check completes and counts it as a result or a format error. The fixed
 * seed makes the edits repeatable, and the last assertion requires both outcomes to occur, so a
 * run whose edits were all harmless or all fatal does not pass.
 */
using Mirvane.TestSupport;
using System.Text;
using Mirvane.Bundles;

namespace Mirvane.Tests.Update;

/// <summary>Damaged server manifests, in a bounded run: the check ends with a result or a format error, never anything else.</summary>
[Collection(UpdateCollection.Name)]
public class UpdateCheckFuzzTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DamagedVersionLogsEndInAResultOrAFormatError(bool checkCrc)
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        string valid = new TestPackage("Main", version: 3).AddFiles(6, 40).Add("ui\\a b.bundle", new byte[] { 1 }).VersionLogs();
        // Separators, line breaks, digits, signs, path characters and NUL, so that edits tend to
        // hit the structure, the numbers and the paths instead of only changing letters in names.
        const string alphabet = "|\n\r0123456789-+. ab\\/:\0";
        var random = new Random(1234);
        int results = 0, formatErrors = 0;

        for (int round = 0; round < 250; round++)
        {
            var text = new StringBuilder(valid);
            for (int edits = random.Next(1, 6); edits > 0 && text.Length > 0; edits--)
            {
                int at = random.Next(text.Length);
                switch (random.Next(3))
                {
                    case 0: text.Remove(at, 1); break;
                    case 1: text.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                    default: text[at] = alphabet[random.Next(alphabet.Length)]; break;
                }
            }
            server.Put("Main/VersionLogs.txt", Encoding.UTF8.GetBytes(text.ToString()));
            // Records or manifests from an earlier round would change what this one compares, so
            // each starts with an empty folder.
            Directory.Delete(Path.Combine(env.DataFolder), true);
            Directory.CreateDirectory(env.DataFolder);

            var task = AssetComponent.CheckAllBundlePackageUpdate(new Dictionary<string, bool> { ["Main"] = checkCrc });
            env.RunUntil(() => task.IsCompleted, limitSeconds: 30);
            if (task.IsFaulted)
            {
                Assert.True(task.Exception is FormatException, $"round {round}: {task.Exception}\n---\n{text}");
                formatErrors++;
            }
            else
            {
                var info = task.Result;
                // Closes the CRC log that a check can leave open for downloads, before the next
                // round deletes the folder around it.
                info.DestroySelf();
                Assert.Equal(info.NeedDownLoadBundleCount, info.PackageNeedUpdateBundlesInfos.GetValueOrDefault("Main")?.Count ?? 0);
                results++;
            }
            // The counter is static, so a failed check that left it above zero would carry over
            // into the next round.
            Assert.Equal(0, AssetComponent._checkCount);
        }
        Assert.True(results > 0 && formatErrors > 0, $"{results} results, {formatErrors} format errors");
    }
}
