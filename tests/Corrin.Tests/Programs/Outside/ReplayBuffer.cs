/*
 * Records input frames in a growing array, saves them as a packed header followed by the raw bytes
 * of the frames, and loads them by casting those bytes back. The file format is therefore the
 * memory layout of FrameHeader and InputFrame: reordering, adding or resizing a field changes it.
 * Program.Run edits frames through byte and int views of the recorder's array, then does the same
 * inside the saved file, which is a separate copy. Crc32 runs over the whole file before and after
 * those last edits.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

// An input replay written as raw frames: structs viewed as bytes for the file and its checksum, read back by casting.
[Flags] public enum Buttons : byte { None = 0, Jump = 1, Fire = 2, Dash = 4 }

/// <summary>
/// Packing to one byte makes this 10 bytes; with default alignment Count would move from offset 6
/// to 8 and the header would grow to 12.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct FrameHeader { public uint Magic; public ushort Version; public int Count; }

public struct StickPos { public short X, Y; }

/// <summary>
/// Takes 16 bytes: Tick at 0, Buttons at 4, Stick.X at 6, Stick.Y at 8 and Aim at 12, with padding
/// at 5, 10 and 11. The byte offsets used in Run rely on this.
/// </summary>
public struct InputFrame
{
    public int Tick;
    public Buttons Buttons;
    public StickPos Stick;
    public float Aim;
    public override readonly string ToString() => $"#{Tick} {Buttons} ({Stick.X},{Stick.Y}) {Aim:F2}";
}

public sealed class Recorder
{
    private InputFrame[] _frames = new InputFrame[4];
    public int Count { get; private set; }

    public void Add(in InputFrame f)
    {
        if (Count == _frames.Length) Array.Resize(ref _frames, Count * 2);
        _frames[Count++] = f;
    }

    /// <summary>
    /// The span covers only recorded frames, not spare capacity. An Add that grows the array leaves
    /// spans taken earlier pointing at the old one, so take a new span after adding.
    /// </summary>
    public Span<InputFrame> Frames => _frames.AsSpan(0, Count);

    public byte[] Save()
    {
        var header = new FrameHeader { Magic = 0x59414C50, Version = 3, Count = Count };
        var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[Unsafe.SizeOf<FrameHeader>()];
        MemoryMarshal.Write(head, in header);
        ms.Write(head);
        ms.Write(MemoryMarshal.AsBytes(Frames));
        return ms.ToArray();
    }

    public static InputFrame[] Load(byte[] file, out FrameHeader header)
    {
        // TryRead returns false when the file is shorter than a header, so the magic number is
        // compared only once a full header has been read.
        if (!MemoryMarshal.TryRead(file, out header) || header.Magic != 0x59414C50) throw new InvalidDataException("not a replay");
        var body = file.AsSpan(Unsafe.SizeOf<FrameHeader>());
        var frames = MemoryMarshal.Cast<byte, InputFrame>(body);
        // Cast drops a partial frame at the end, so a shortened file shows up as a count mismatch:
        // with 3 bytes cut, 93 bytes of body hold 5 frames, not 6.
        if (frames.Length != header.Count) throw new InvalidDataException($"expected {header.Count} frames, found {frames.Length}");
        return frames.ToArray();
    }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var rec = new Recorder();
        for (int t = 0; t < 6; t++)
            rec.Add(new InputFrame { Tick = t * 2, Buttons = (Buttons)(t % 5), Stick = new StickPos { X = (short)(t * 1000 - 2500), Y = (short)-t }, Aim = t * 0.75f });
        sb.AppendLine($"frame {Unsafe.SizeOf<InputFrame>()} header {Unsafe.SizeOf<FrameHeader>()} bytes {MemoryMarshal.AsBytes(rec.Frames).Length}");

        // edit the recording in place through a view of its bytes and of its ints
        var raw = MemoryMarshal.AsBytes(rec.Frames);
        raw[4] |= (byte)Buttons.Dash;
        var words = MemoryMarshal.Cast<InputFrame, int>(rec.Frames);
        words[words.Length - 4] = 99; // the last frame's tick
        // Byte 8 of a frame is where Stick.Y starts, so the second frame's Y goes from -1 to 77.
        BinaryPrimitives.WriteInt16LittleEndian(raw.Slice(Unsafe.SizeOf<InputFrame>() + 8), 77); // second frame's stick X
        sb.AppendLine($"{rec.Frames[0]} | {rec.Frames[1]} | {rec.Frames[^1]}");

        var file = rec.Save();
        sb.AppendLine($"{file.Length} crc {Crc32(file):X8} {Convert.ToHexString(file, 0, 24)}");
        var frames = Recorder.Load(file, out var header);
        sb.AppendLine($"v{header.Version} x{header.Count}: {string.Join("; ", frames)}");

        // a struct read from the middle, a checksum over structs, a ref to the first one
        var third = MemoryMarshal.Read<InputFrame>(file.AsSpan(Unsafe.SizeOf<FrameHeader>() + 2 * Unsafe.SizeOf<InputFrame>()));
        ref InputFrame head = ref MemoryMarshal.GetReference(rec.Frames);
        // Changes the recorder's first frame only; file was copied out by Save and keeps the old
        // Aim.
        head.Aim = 9.5f;
        int sum = 0;
        foreach (byte b in MemoryMarshal.AsBytes(rec.Frames[..1])) sum += b;
        sb.AppendLine($"{third} {sum} {rec.Frames[0].Aim}");

        var truncated = file.AsSpan(0, file.Length - 3).ToArray();
        try { Recorder.Load(truncated, out _); } catch (InvalidDataException e) { sb.AppendLine(e.Message); }
        try { Recorder.Load(new byte[5], out _); } catch (InvalidDataException e) { sb.AppendLine(e.Message); }
        Span<StickPos> sticks = stackalloc StickPos[3];
        MemoryMarshal.AsBytes(sticks).Fill(0xFF);
        // Short 5 is the Y of stick 2; the other shorts stay -1 from the 0xFF fill. The 12 bytes
        // hold just one whole long.
        MemoryMarshal.Cast<StickPos, short>(sticks)[5] = 12;
        sb.AppendLine($"{sticks[0].X} {sticks[2].Y} {MemoryMarshal.Cast<StickPos, long>(sticks).Length}");

        // frames edited where they lie in the file: read through the view's references, changed, stored back whole
        var inFile = MemoryMarshal.Cast<byte, InputFrame>(file.AsSpan(Unsafe.SizeOf<FrameHeader>()));
        var second = inFile[1];
        second.Tick += 1000;
        // Without this store, only the local copy would have the new Tick. The ticks then sum as 0
        // + 1002 + 0 + 6 + 8 + 99 = 1115.
        inFile[1] = second;
        inFile[2] = default;
        int stickX = inFile[3].Stick.X, ticks = 0;
        foreach (var f in inFile) ticks += f.Tick;
        ref readonly InputFrame last = ref MemoryMarshal.Cast<byte, InputFrame>((ReadOnlySpan<byte>)file.AsSpan(Unsafe.SizeOf<FrameHeader>()))[^1];
        var head2 = MemoryMarshal.AsRef<FrameHeader>(file.AsSpan());
        head2.Version = 4;
        MemoryMarshal.AsRef<FrameHeader>(file.AsSpan()) = head2;
        // a byte view of that view writes the file too
        MemoryMarshal.AsBytes(inFile)[4 * Unsafe.SizeOf<InputFrame>() + 4] = (byte)Buttons.Fire;
        sb.AppendLine($"{stickX} {ticks} {last} {MemoryMarshal.Read<FrameHeader>(file).Version} {Recorder.Load(file, out _)[4]} {Crc32(file):X8}");
        return sb.ToString();
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        // The negated low bit is a mask of all ones or all zeros, so the polynomial is XORed in
        // only when a 1 is shifted out. Empty data gives 0.
        foreach (var b in data) { crc ^= b; for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320 & (uint)-(int)(crc & 1)); }
        return ~crc;
    }
}
