using Hearth.Async;
using Hearth.Net;

namespace Mirvane.Bundles;

/// <summary>
/// Where a streamed download goes: its temporary file, with the CRC and length carried along as
/// the bytes pass, so no body is ever held whole. The web request writes from its worker thread;
/// a failed write is kept so the update can tell a full disk from a broken connection.
/// A file left by an earlier attempt is continued when the server answers the range request with
/// exactly the missing part (206 from that offset); any other answer starts the file over.
/// </summary>
internal sealed class DownloadSink : Stream
{
    private readonly FileStream _file;
    private readonly string _tagPath;
    private readonly long _resumeFrom;
    private WebRequest? _request;
    private bool _decided;
    private uint _crc = VerifyHelper.CrcInitial;
    private long _length;

    private DownloadSink(FileStream file, string tagPath, long resumeFrom)
    {
        _file = file;
        _tagPath = tagPath;
        _resumeFrom = resumeFrom;
    }

    /// <summary>
    /// Opens the file at <paramref name="path"/>, keeping what it holds when that is shorter than
    /// <paramref name="size"/> so the download can continue it; otherwise it is emptied.
    /// </summary>
    public static DownloadSink Open(string path, long size)
    {
        // No buffer of its own: the request hands over 64 KiB pieces, which go straight to the file.
        var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        long kept = file.Length;
        if (kept >= size) { file.SetLength(0); kept = 0; }
        return new DownloadSink(file, path + ".tag", kept);
    }

    /// <summary>Bytes of an earlier attempt the request asks the server to continue; 0 for a fresh start.</summary>
    public long ResumeFrom => _resumeFrom;

    /// <summary>
    /// Asks for the rest of the file when part of it is kept: a Range from the kept length, with the
    /// validator the server gave last time as If-Range, so a changed file comes whole (200).
    /// </summary>
    public void Prepare(WebRequest request)
    {
        _request = request;
        if (_resumeFrom == 0) return;
        request.SetRequestHeader("Range", "bytes=" + _resumeFrom + "-");
        string? tag = ReadTag();
        if (tag != null) request.SetRequestHeader("If-Range", tag);
    }

    /// <summary>The CRC of the bytes written so far.</summary>
    public uint Crc => _crc;

    public override long Length => _length;

    /// <summary>The first write that failed, or null.</summary>
    public Exception? WriteError { get; private set; }

    /// <summary>True when the server refused the range (416): the kept part must go.</summary>
    public bool RangeRefused => _resumeFrom > 0 && _request?.responseCode == 416;

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        try
        {
            if (!Decide()) return;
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

    // At the first byte of the body (or its end): continue the kept part or start over, and keep the
    // server's validator for a later resume. An error answer's body never reaches the file.
    private bool Decide()
    {
        long status = _request?.responseCode ?? 200;
        if (_decided) return status < 400;
        _decided = true;
        if (status >= 400) return false;
        if (_resumeFrom > 0 && status == 206 && ContinuesAt(_request!.GetResponseHeader("Content-Range"), _resumeFrom))
        {
            _file.Position = 0;
            var prefix = new byte[64 * 1024];
            long left = _resumeFrom;
            while (left > 0)
            {
                int n = _file.Read(prefix, 0, (int)Math.Min(prefix.Length, left));
                if (n == 0) throw new IOException("the kept part of the download shrank while it was read");
                _crc = VerifyHelper.UpdateCRC32(_crc, prefix.AsSpan(0, n));
                left -= n;
            }
            _length = _resumeFrom;
        }
        else
        {
            _file.SetLength(0);
            _file.Position = 0;
        }
        WriteTag(Validator(_request));
        return true;
    }

    private static bool ContinuesAt(string? contentRange, long offset) =>
        contentRange != null && contentRange.Trim().StartsWith("bytes " + offset + "-", StringComparison.OrdinalIgnoreCase);

    // A strong ETag, else Last-Modified: what If-Range accepts.
    private static string? Validator(WebRequest? request)
    {
        string? etag = request?.GetResponseHeader("ETag");
        if (!string.IsNullOrEmpty(etag) && !etag.StartsWith("W/", StringComparison.Ordinal)) return etag;
        string? modified = request?.GetResponseHeader("Last-Modified");
        return string.IsNullOrEmpty(modified) ? null : modified;
    }

    private string? ReadTag()
    {
        try
        {
            string text = File.ReadAllText(_tagPath).Trim();
            return text.Length == 0 || text.Contains('\n') ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private void WriteTag(string? tag)
    {
        if (tag == null) File.Delete(_tagPath);
        else File.WriteAllText(_tagPath, tag);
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
                // An empty body still decides: a kept part the server did not continue is dropped.
                Decide();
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
