namespace Corrin.Tests.Harness;

/// <summary>
/// A read-only stream over a byte array that hands out at most a few bytes per read, in a
/// repeating odd-sized pattern, the way a decrypting stream answers block by block. Writes
/// are refused. Optionally unseekable.
/// </summary>
public sealed class TricklingStream(byte[] data, int[] readSizes, bool seekable = true) : Stream
{
    private long position;
    private int nextSize;

    public override bool CanRead => true;
    public override bool CanSeek => seekable;
    public override bool CanWrite => false;
    public override long Length => seekable ? data.Length : throw new NotSupportedException("stream is not seekable");

    public override long Position
    {
        get => seekable ? position : throw new NotSupportedException("stream is not seekable");
        set => Seek(value, SeekOrigin.Begin);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var n = (int)Math.Min(Math.Min(buffer.Length, readSizes[nextSize++ % readSizes.Length]), data.Length - position);
        if (n <= 0) return 0;
        data.AsSpan((int)position, n).CopyTo(buffer);
        position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        if (!seekable) throw new NotSupportedException("stream is not seekable");
        var target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => position + offset,
            _ => data.Length + offset,
        };
        if (target < 0) throw new IOException("seek before the start of the stream");
        return position = target;
    }

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("this stream does not support writing");
    public override void SetLength(long value) => throw new NotSupportedException("this stream does not support writing");
    public override void Flush() { }
}
