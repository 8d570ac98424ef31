/*
 * Checks how PackageFilePath.Resolve turns a file name from a package into a path under that
 * package's folder. A refused name gives null and a non-empty reason; an accepted one gives the
 * full path.
 */
using Mirvane.Bundles;

namespace Mirvane.Tests.Update;

public class PackageFilePathTests
{
    [Theory]
    [InlineData("..")]
    [InlineData("..\\")]
    [InlineData("../evil.bin")]
    [InlineData("..\\evil.bin")]
    [InlineData("a/../../x")]
    [InlineData("a\\..\\..\\x")]
    [InlineData("/abs")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\x")]
    [InlineData("C:x")]
    [InlineData("\\\\server\\share")]
    [InlineData("//server/share")]
    [InlineData("a\0b.bundle")]
    [InlineData("../Main2/x.bundle")]   // a sibling whose name starts with the package's
    [InlineData("../Main")]
    [InlineData("../Main/x")]           // climbs out and back in: refused by the loader too
    [InlineData("a/../b.bundle")]
    [InlineData("a\\..\\b.bundle")]
    [InlineData("a//b.bundle")]
    [InlineData("sub/")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("CRCLog.txt")]
    [InlineData("versionlogs.txt")]
    public void NamesThatLeaveThePackageFolderAreRefused(string name)
    {
        // The folder ends in Main so that "../Main/x" leads back inside and "../Main2/x.bundle"
        // shares its prefix; both must still be refused.
        string folder = Path.Combine(Path.GetTempPath(), "hotfix", "Main");
        Assert.Null(PackageFilePath.Resolve(folder, name, out string reason));
        Assert.NotEmpty(reason);
    }

    /// <summary>
    /// Backslashes count as separators, "..bundle" is an ordinary name because only a whole ".."
    /// segment climbs, and CRCLog.txt is refused at the package root but accepted in a subfolder.
    /// </summary>
    [Theory]
    [InlineData("a.bundle", "a.bundle")]
    [InlineData("ui\\icons\\a b.bundle", "ui/icons/a b.bundle")]
    [InlineData("sub/CRCLog.txt", "sub/CRCLog.txt")]
    [InlineData("..bundle", "..bundle")]
    public void NamesInsideThePackageFolderResolveUnderIt(string name, string expected)
    {
        string folder = Path.Combine(Path.GetTempPath(), "hotfix", "Main");
        Assert.Equal(Path.GetFullPath(Path.Combine(folder, expected)), PackageFilePath.Resolve(folder, name, out _));
    }
}
