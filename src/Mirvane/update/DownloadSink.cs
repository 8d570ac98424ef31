using Hearth.Async;

namespace Mirvane.Bundles;

/// <summary>
/// Where a streamed download goes: its temporary file, with the CRC and length carried along as
/// the bytes pass, so no body is ever held whole. The web request writes from its worker thread;
/// a failed write is kept so the update can tell a full disk from a broken connection.
/// </summary>
internal sealed class DownloadSink : Stream
{
    private readonly FileStream _file;
    private uint _crc = VerifyHelper.CrcInitial;
    private long _length;

    private DownloadSink(FileStream file) => _file = file;

    /// <summary>Creates (or truncates) the file at <paramref name="path"/>.</summary>
    public static DownloadSink Create(string path) =>
        // No buffer of its own: the request hands over 64 KiB pieces, which go straight to the file.
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0));

    /// <summary>The CRC of the bytes written so far.</summary>
    public uint Crc => _crc;

    public override long Length => _length;

    /// <summary>The first write that failed, or null.</summary>
    public Exception? WriteError { get; private set; }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        try
        {
            _file.Write(buffer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteError ??= e;
            throw;
        }
        _crc = VerifyHelper.UpdateCRC32(_crc, buffer);
        _length += buffer.Length;
    }

    /// <summary>Flushes the file to the disk and closes it, on a worker thread; resumes on the main thread.</summary>
    public HTask<Exception?> CompleteOffMainThread()
    {
        var done = new HTask<Exception?>();
        Task.Run(() =>
        {
            Exception? failure = null;
            try
            {
                DurableFile.Flush(_file);
                _file.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e;
                _file.Dispose();
            }
            MainThread.Post(() => done.SetResult(failure));
        });
        return done;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _file.Dispose();
        base.Dispose(disposing);
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Position { get => _length; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
