using System.Security.Cryptography;

namespace Mirvane.Core;

/// <summary>
/// Read-only stream over an encrypted code package (AES-ECB, PKCS#7, no header). It keeps only the
/// encrypted bytes and decrypts, on every read, the cipher blocks the read covers (small reads that
/// follow each other from a window decrypted ahead), so the plain image never lies whole in memory.
/// The reported length is the stored length, padding included. Not safe for concurrent readers.
/// </summary>
public sealed class MStream : Stream
{
    /// <summary>No position or offset may exceed this.</summary>
    public const int MemStreamMaxLength = int.MaxValue;

    private const int BlockSize = 16;
    // Decrypted ahead for small reads that follow each other; a multiple of the block size.
    private const int ReadAheadSize = 128 * 1024;

    private byte[]? _buffer;
    private readonly int _origin;
    private int _position;
    private readonly int _length;
    private readonly int _capacity;
    private readonly string _key;
    private readonly string _defaultKey;
    private bool _encrypted;
    private readonly bool _exposable;
    private bool _isOpen;

    // Built from _key on the first decrypting read and kept: a cipher per read would cost more than
    // the decryption of a small window. ECB without padding carries no state from one call to the
    // next, and a transform, unlike the one-shot span calls, allocates nothing per call.
    private Aes? _cipher;
    private ICryptoTransform? _decryptor;
    // Whether the package's last block was found to hold valid padding under _key.
    private bool _verified;
    // Decrypted stored bytes [_windowStart, _windowStart + _windowLength), and where the last read ended.
    private byte[]? _window;
    private int _windowStart, _windowLength;
    private int _readEnd;

    /// <summary>
    /// Wraps a copy of <paramref name="buffer"/> (the stored package). A key shorter than 16
    /// characters is replaced by the code host's key when that has 16 or more characters, else by the
    /// fallback key of <see cref="CodeKeySettings"/>; a longer key is used unchanged.
    /// </summary>
    public MStream(byte[]? buffer, string? key)
    {
        _encrypted = true;
        _defaultKey = CodeKeySettings.FallbackKey;
        if (buffer != null)
        {
            _buffer = buffer.ToArray();
            _capacity = _length = buffer.Length;
        }
        else
        {
            _buffer = ConstMgr.NullBytes;
            _length = 0;
        }
        _origin = 0;
        _position = 0;
        _exposable = false;
        _isOpen = true;

        _key = key ?? string.Empty;
        if (_key.Length < 16)
        {
            string? hostKey = CodeKeySettings.HostKey?.Invoke();
            _key = hostKey is { Length: >= 16 } ? hostKey : _defaultKey;
        }
    }

    /// <summary>True: reads decrypt. False: reads return the stored bytes unchanged.</summary>
    public bool Encrypted
    {
        get => _encrypted;
        set => _encrypted = value;
    }

    /// <inheritdoc />
    public override bool CanRead => _isOpen;
    /// <inheritdoc />
    public override bool CanSeek => _isOpen;
    /// <inheritdoc />
    public override bool CanWrite => false;

    /// <summary>The number of bytes handed to the constructor.</summary>
    public int Capacity
    {
        get { NoteIfClosed(); return _capacity - _origin; }
    }

    /// <summary>The stored length, padding included.</summary>
    public override long Length
    {
        get { NoteIfClosed(); return _length - _origin; }
    }

    /// <inheritdoc />
    public override long Position
    {
        get { NoteIfClosed(); return _position - _origin; }
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "value < 0 is invalid");
            NoteIfClosed();
            if (value > MemStreamMaxLength) throw new ArgumentOutOfRangeException(nameof(value), "value > stream length is invalid");
            _position = _origin + (int)value;
        }
    }

    /// <inheritdoc />
    public override int Read(byte[] buffer, int offset, int count)
    {
        if (buffer == null) throw new ArgumentNullException(nameof(buffer), "buffer == null");
        if (offset < 0) throw new ArgumentOutOfRangeException(nameof(offset), "offset < 0");
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), "count < 0");
        if (buffer.Length - offset < count) throw new ArgumentException("invalid buffer length");
        return ReadCore(buffer.AsSpan(offset, count), buffer, offset);
    }

    /// <inheritdoc />
    public override int Read(Span<byte> buffer) => ReadCore(buffer, null, 0);

    /// <inheritdoc />
    public override int ReadByte()
    {
        Span<byte> one = stackalloc byte[1];
        return ReadCore(one, null, 0) == 1 ? one[0] : -1;
    }

    // destinationArray/destinationOffset: the array behind destination when the caller gave one, so
    // whole blocks decrypt straight into it.
    private int ReadCore(Span<byte> destination, byte[]? destinationArray, int destinationOffset)
    {
        if (!_isOpen || _buffer == null) throw new EndOfStreamException("stream is closed");
        int count = destination.Length;
        int n = Math.Min(count, _length - _position);
        if (n < 1) return 0;

        if (_encrypted)
        {
            try
            {
                EnsureVerified();
                if (!ReadFromWindow(destination[..n])) DecryptRange(destination[..n], destinationArray, destinationOffset);
            }
            catch (Exception e)
            {
                Log.PrintError(e);
                throw;
            }
        }
        else
        {
            _buffer.AsSpan(_position, n).CopyTo(destination);
        }
        _position += n;
        _readEnd = _position;
        return n;
    }

    // Small reads one after another (a reader going through the package in 4 KiB steps) would pay
    // the cipher's set-up per call, which costs as much as decrypting the read itself: such reads
    // are served from a window of decrypted blocks, decrypted ahead in one call. A read that does not
    // follow the last one decrypts just its own blocks, so reads here and there cost no more than
    // they need; nor does one that reaches the end, as nothing is left to read ahead (a reader taking
    // the whole package at once). Large reads decrypt straight into the caller's array.
    private bool ReadFromWindow(Span<byte> destination)
    {
        int n = destination.Length;
        if (n >= ReadAheadSize) return false;
        if (!WindowHolds(_position, n))
        {
            if (_position != _readEnd || _position + n >= _length) return false;
            FillWindow(_position);
        }
        _window.AsSpan(_position - _windowStart, n).CopyTo(destination);
        return true;
    }

    private bool WindowHolds(int position, int count) =>
        _windowLength > 0 && position >= _windowStart && position + count <= _windowStart + _windowLength;

    private void FillWindow(int position)
    {
        int blockStart = position - (position - _origin) % BlockSize;
        int length = Math.Min(ReadAheadSize, _length - blockStart); // whole blocks: the length was checked
        _window ??= new byte[ReadAheadSize];
        _windowLength = 0; // nothing valid should the decryption fail half-way
        Decryptor.TransformBlock(_buffer!, blockStart, length, _window, 0);
        _windowStart = blockStart;
        _windowLength = length;
    }

    // Decrypts the stored bytes from the position on into destination: a partial block at either end
    // through a 16-byte scratch block, the whole blocks between straight from the stored array into
    // the caller's (or through one scratch array when the caller gave a span). ECB blocks decrypt
    // on their own, so nothing before or after the range is touched. The stored length is a whole
    // number of blocks (checked once), so every block read lies inside it.
    private void DecryptRange(Span<byte> destination, byte[]? destinationArray, int destinationOffset)
    {
        byte[] stored = _buffer!;
        var decryptor = Decryptor;
        int position = _position, done = 0, n = destination.Length;
        int inBlock = (position - _origin) % BlockSize;
        if (inBlock != 0 || n < BlockSize)
        {
            decryptor.TransformBlock(stored, position - inBlock, BlockSize, _block, 0);
            done = Math.Min(BlockSize - inBlock, n);
            _block.AsSpan(inBlock, done).CopyTo(destination);
        }
        int whole = (n - done) / BlockSize * BlockSize;
        if (whole > 0)
        {
            if (destinationArray != null)
            {
                decryptor.TransformBlock(stored, position + done, whole, destinationArray, destinationOffset + done);
            }
            else
            {
                byte[] scratch = MStreamScratchPool.Rent(whole);
                try
                {
                    decryptor.TransformBlock(stored, position + done, whole, scratch, 0);
                    scratch.AsSpan(0, whole).CopyTo(destination[done..]);
                }
                finally
                {
                    MStreamScratchPool.Return(scratch);
                }
            }
            done += whole;
        }
        if (done < n)
        {
            decryptor.TransformBlock(stored, position + done, BlockSize, _block, 0);
            _block.AsSpan(0, n - done).CopyTo(destination[done..]);
        }
    }

    private readonly byte[] _block = new byte[BlockSize];

    /// <summary>
    /// Decrypts <paramref name="length"/> bytes from stream position <paramref name="start"/>. The
    /// window starts at the block holding <paramref name="start"/> and spans
    /// (<paramref name="length"/> / 16) × 16 + 32 bytes; blocks beyond the stored data decrypt from
    /// zeros and lie behind what a read hands out. The result is a scratch array of exactly
    /// <paramref name="length"/> bytes.
    /// </summary>
    public byte[] GetBytesAt(int start, int length)
    {
        byte[] stored = _buffer ?? throw new EndOfStreamException("stream is closed");
        if (start < 0) throw new ArgumentOutOfRangeException(nameof(start), "start < 0");
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length), "length < 0");

        int blockStart = start / BlockSize * BlockSize;
        long windowLong = (long)length / BlockSize * BlockSize + 2 * BlockSize;
        if (windowLong > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(length), "length is too large for one read");
        int window = (int)windowLong;

        byte[] result = MStreamScratchPool.Rent(length);
        byte[] cipher = MStreamScratchPool.Rent(window);
        byte[] plain = MStreamScratchPool.Rent(window);
        try
        {
            int available = Math.Min(window, _length - blockStart);
            if (available > 0) stored.AsSpan(blockStart, available).CopyTo(cipher);
            Decryptor.TransformBlock(cipher, 0, window, plain, 0);
            plain.AsSpan(start - blockStart, length).CopyTo(result);
        }
        catch
        {
            MStreamScratchPool.Return(result);
            throw;
        }
        finally
        {
            MStreamScratchPool.Return(cipher);
            MStreamScratchPool.Return(plain);
        }
        return result;
    }

    /// <inheritdoc />
    public override long Seek(long offset, SeekOrigin origin)
    {
        NoteIfClosed();
        if (offset > MemStreamMaxLength) throw new ArgumentOutOfRangeException(nameof(offset), "offset > stream length is invalid");
        long position;
        switch (origin)
        {
            case SeekOrigin.Begin:
                if (offset < 0) throw new IOException("offset < 0 from the beginning of stream is invalid");
                position = _origin + offset;
                break;
            case SeekOrigin.Current:
                position = _position + offset;
                break;
            case SeekOrigin.End:
                position = _length + offset;
                break;
            default:
                throw new ArgumentException("invalid seek origin");
        }
        if (position < _origin || position > MemStreamMaxLength) throw new IOException("offset is before the stream which is invalid");
        _position = (int)position;
        return _position;
    }

    /// <inheritdoc />
    public override void SetLength(long value) => throw new NotImplementedException();

    /// <inheritdoc />
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("MStream does not support write method!");

    /// <inheritdoc />
    public override void Flush() { }

    /// <summary>Never hands out the stored bytes.</summary>
    public byte[] GetBuffer()
    {
        if (!_exposable) throw new UnauthorizedAccessException("UnauthorizedAccess to get member buffer");
        return _buffer ?? ConstMgr.NullBytes;
    }

    /// <summary>Answers false with an empty segment: the stored bytes are not exposed.</summary>
    public bool TryGetBuffer(out ArraySegment<byte> buffer)
    {
        buffer = ArraySegment<byte>.Empty;
        return false;
    }

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _isOpen = false;
            _buffer = null;
            // Plain bytes of the package do not outlive the stream.
            if (_window != null) Array.Clear(_window);
            _window = null;
            _windowLength = 0;
            _decryptor?.Dispose();
            _decryptor = null;
            _cipher?.Dispose();
            _cipher = null;
        }
        base.Dispose(disposing);
    }

    private ICryptoTransform Decryptor
    {
        get
        {
            if (_decryptor != null) return _decryptor;
            _cipher ??= CryptoMgr.CreateCipher(_key);
            _cipher.Mode = CipherMode.ECB;
            _cipher.Padding = PaddingMode.None;
            return _decryptor = _cipher.CreateDecryptor();
        }
    }

    /// <summary>
    /// Checks, once, that the package can be what it claims: whole cipher blocks, and a last block
    /// that decrypts to valid padding. A package encrypted under another key, cut short or damaged
    /// fails here instead of handing the reader garbage as a successful read.
    /// </summary>
    private void EnsureVerified()
    {
        if (_verified) return;
        int stored = _length - _origin;
        if (stored % BlockSize != 0)
            throw new InvalidDataException($"code package is damaged: its length {stored} is not a multiple of {BlockSize}");
        var last = new byte[BlockSize];
        Decryptor.TransformBlock(_buffer!, _length - BlockSize, BlockSize, last, 0);
        int pad = last[BlockSize - 1];
        bool valid = pad is >= 1 and <= BlockSize;
        for (int i = BlockSize - pad; valid && i < BlockSize; i++) valid = last[i] == pad;
        if (!valid)
            throw new InvalidDataException("code package does not decrypt with this key: wrong key, or the package is truncated or damaged");
        _verified = true;
    }

    private void NoteIfClosed()
    {
        if (!_isOpen) Log.PrintError("stream is closed");
    }
}
