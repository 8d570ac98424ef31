/*
 * Checks three stateless helpers on plain values: which group key claims an asset path, the
 * smaller of two floats, and which package file names count as staying inside their folder.
 */
using Mirvane.Bundles;

namespace Mirvane.Tests.Bundles;

public class SmallHelperTests
{
    [Theory]
    [InlineData("Assets/UI/Icons/a.png", "UI", "UI")]             // short key first wins over the longer one
    [InlineData("Assets/Other/a.png", null, "UI")]
    [InlineData("Assets/UI/Icons/a.png", "UI/Icons", "UI/Icons")]
    public void FirstListedGroupKeyInThePathWins(string path, string? expected, string firstKey)
    {
        // The same two keys in either order. "Assets/UI/Icons/a.png" contains both, so list order
        // alone decides: UI first gives "UI", UI/Icons first gives "UI/Icons".
        var keys = firstKey == "UI" ? new List<string> { "UI", "UI/Icons" } : new List<string> { "UI/Icons", "UI" };
        Assert.Equal(expected, GroupAssetHelper.IsGroupAsset(path, keys));
        // With no keys listed a path belongs to no group, and the answer is null rather than an
        // empty string.
        Assert.Null(GroupAssetHelper.IsGroupAsset(path, new List<string>()));
    }

    [Theory]
    [InlineData(1f, 2f, 1f)]
    [InlineData(3f, -1f, -1f)]
    [InlineData(2f, 2f, 2f)]
    public void MinValue(float a, float b, float expected) => Assert.Equal(expected, ValueHelper.GetMinValue(a, b));

    [Theory]
    [InlineData("abc", true)]
    [InlineData("shader_main", true)]
    [InlineData("sub/abc.bundle", true)]
    [InlineData("", false)]
    [InlineData("../abc", false)]
    [InlineData("a/../b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:x", false)]
    [InlineData("a\\b", true)]        // "\\" separates folders, as the update writes such names
    [InlineData("a\\..\\b", false)]
    [InlineData("a//b", false)]
    [InlineData("a\nb", false)]
    public void PackageFileNamesStayInsideTheFolder(string name, bool safe) => Assert.Equal(safe, PackageFileName.IsSafe(name));
}
