/*
 * Checks the messages that explain why a path cannot be written. ProbeFolder returns a reason, or
 * null when the folder can be used, while Guard runs a write and throws a FileWriteException
 * carrying the reason. The paths use forward slashes and /proc, so the tests expect a Linux
 * system.
 */
using Mirvane.Core;

namespace Mirvane.Tests.Services;

public sealed class FileWriteErrorTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("mirvane-write-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    // A file standing where a folder of the path should be: the reason names it, not its folder.
    [Theory]
    [InlineData("file/sub", "{0}/file is a file, not a folder")]
    [InlineData("file/sub/deeper", "{0}/file is a file, not a folder")]
    [InlineData("file", "a file of that name is in the way")]
    public void A_folder_that_cannot_be_made_because_a_file_is_in_the_way_says_so(string folder, string reason)
    {
        File.WriteAllText(Path.Combine(_temp, "file"), "x");
        string path = Path.Combine(_temp, folder);
        // Attribute arguments must be constants, so the reason holds {0} and the temporary folder
        // is filled in here. For file/sub/deeper the search has to climb two levels to find the
        // file in the way.
        Assert.Equal($"cannot write {path}: {string.Format(reason, _temp)}", FileWriteError.ProbeFolder(path));
    }

    [Fact]
    public void A_file_written_below_a_file_names_the_file_in_the_way()
    {
        File.WriteAllText(Path.Combine(_temp, "file"), "x");
        string path = Path.Combine(_temp, "file", "out.bytes");
        var e = Assert.Throws<FileWriteException>(() => FileWriteError.Guard(path, () => File.WriteAllText(path, "y")));
        Assert.Equal($"cannot write {path}: {_temp}/file is a file, not a folder", e.Message);
    }

    [Fact]
    public void A_folder_that_takes_no_new_files_is_named_as_before()
    {
        // Neither x nor y exists, so the message names /proc, the nearest folder that does.
        Assert.Equal("cannot write /proc/x/y: the folder /proc does not accept new files or folders", FileWriteError.ProbeFolder("/proc/x/y"));
        Assert.Null(FileWriteError.ProbeFolder(Path.Combine(_temp, "new", "folder")));
    }
}
