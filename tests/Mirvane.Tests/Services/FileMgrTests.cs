/*
 * Exercises FileMgr on real files: whole reads and writes, the answers given on failure, and
 * deletion. xUnit makes a new instance for each test, so each works in its own temporary folder,
 * which Dispose removes with its content. Failures are checked twice, by the returned value and by
 * the exceptions LogCapture collected.
 */
using Mirvane.TestSupport;
using Mirvane.Core;

namespace Mirvane.Tests.Services;

public sealed class FileMgrTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("filemgr-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Whole_files_are_read_and_written()
    {
        string path = Path.Combine(_root, "a.bin");
        // The old file is longer than the new content, so a write that did not truncate would
        // leave 997 old bytes behind.
        File.WriteAllBytes(path, new byte[1000]);

        Assert.True(FileMgr.ByteToFile([1, 2, 3], path));      // over a longer file: exactly the new bytes
        Assert.Equal(new byte[] { 1, 2, 3 }, FileMgr.FileToByte(path));

        string empty = Path.Combine(_root, "empty.bin");
        File.WriteAllBytes(empty, []);
        // An empty file gives an empty array; null is kept for a read that failed.
        Assert.Empty(FileMgr.FileToByte(empty)!);

        Assert.True(FileMgr.HasFile(path));
        Assert.False(FileMgr.HasFile(_root));                    // a folder is not a file
    }

    [Fact]
    public void Failures_are_logged_as_exceptions_and_answered_with_null_or_false()
    {
        using var log = new LogCapture();
        string existing = Path.Combine(_root, "keep.bin");
        File.WriteAllBytes(existing, [9, 9]);

        Assert.Null(FileMgr.FileToByte(Path.Combine(_root, "missing.bin")));
        Assert.False(FileMgr.ByteToFile([1], Path.Combine(_root, "no-such-folder", "x.bin")));
        // Null data is refused before the file is opened for writing, so the two bytes already
        // there survive, as checked below.
        Assert.False(FileMgr.ByteToFile(null!, existing));

        // The log has to hold the three exceptions in the order of the calls above, each with its
        // specific type.
        Assert.Collection(log.Exceptions,
            e => Assert.IsType<FileNotFoundException>(e),
            e => Assert.IsType<DirectoryNotFoundException>(e),
            e => Assert.IsType<ArgumentNullException>(e));
        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(existing)); // a refused write leaves the file alone
        Assert.False(Directory.Exists(Path.Combine(_root, "no-such-folder")));
    }

    [Fact]
    public void Delete_removes_a_file_or_a_folder_with_its_content()
    {
        string file = Path.Combine(_root, "f.txt");
        File.WriteAllText(file, "x");
        string folder = Path.Combine(_root, "d");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "sub", "g.txt"), "y");

        FileMgr.Delete(file);
        FileMgr.Delete(folder);
        // Deleting a path that does not exist must pass without an exception.
        FileMgr.Delete(Path.Combine(_root, "missing"));

        Assert.False(File.Exists(file));
        Assert.False(Directory.Exists(folder));
    }
}
