using Mirvane.Tools;

namespace Mirvane.Tests.Bundles;

internal static class BundleBuildHelpers
{
    /// <summary>Builds the fixture's content tree into another output folder.</summary>
    public static void BuildInto(BundleFixture f, string outDir, IReadOnlyDictionary<string, string>? keys = null) =>
        BundleBuild.Run([f.ContentDir], outDir, keys ?? new Dictionary<string, string>(), "2026-01-01 00:00:00", _ => { });
}
