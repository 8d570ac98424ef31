/*
 * Exercises library methods that take or return spans, and returns the results as lines of text.
 * Run first sends a settings string through Parse, then works through searching, trimming,
 * in-place edits, text building, encodings, parsing failures, formatting into buffers and byte
 * order. Code and Advance cover a switch on span contents and a span passed by reference. Several
 * steps write through one span and read the result through the array or buffer behind it, so the
 * order of statements matters.
 */
using System;
using System.Globalization;
using System.Text;

public static class Program
{
    // a key=value;... parser over spans, as game code reads its settings
    static string Parse(ReadOnlySpan<char> text)
    {
        var sb = new StringBuilder();
        while (!text.IsEmpty)
        {
            int end = text.IndexOf(';');
            var part = (end < 0 ? text : text.Slice(0, end)).Trim();
            // Moving past the separator before the empty check lets the continue below make
            // progress; for ";;" the empty part is dropped and the loop goes on.
            text = end < 0 ? ReadOnlySpan<char>.Empty : text.Slice(end + 1);
            if (part.IsEmpty) continue;
            // A non-empty part must contain '=', because eq serves as the length of the key slice.
            int eq = part.IndexOf('=');
            var key = part.Slice(0, eq).TrimEnd();
            var value = part.Slice(eq + 1).TrimStart();
            // The integer test comes first because "42" would also parse as a double. Only
            // integers are doubled: "hp = 42" gives hp:int=84, while "speed=1.5" fails here and
            // gives speed:num=1.5.
            if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) sb.Append(key.ToString()).Append(":int=").Append(i * 2);
            else if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) sb.Append(key).Append(":num=").Append(d.ToString(CultureInfo.InvariantCulture));
            else sb.Append(key).Append(":text=").Append(value);
            sb.Append(' ');
        }
        return sb.ToString();
    }

    /// <summary>
    /// The constant patterns compare the characters of the span, not its identity. An unknown word
    /// gives 0 and an empty one gives -1, which includes the default span.
    /// </summary>
    static int Code(ReadOnlySpan<char> word) => word switch
    {
        "hp" => 1,
        "speed" => 2,
        "name" or "title" => 3,
        _ => word.IsEmpty ? -1 : 0,
    };

    /// <summary>
    /// The ref parameter replaces the caller's span itself; without it only a local copy would
    /// move. Advancing "name=x" by 5 leaves the caller with "x".
    /// </summary>
    static void Advance(ref ReadOnlySpan<char> s, int n) => s = s.Slice(n);

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine(Parse("  hp = 42; speed=1.5 ;name= corrin;;  "));

        ReadOnlySpan<char> s = "Hello, Span World";
        sb.AppendLine($"{s.IndexOf("Span")} {s.LastIndexOf('o')} {s.Contains('W')} {s.StartsWith("hello", StringComparison.OrdinalIgnoreCase)} {s.EndsWith("World")} {s.SequenceEqual("Hello, Span World")} {s.IndexOfAny('x', ',')} {s.Count('l')}");
        sb.AppendLine($"{s.Equals("HELLO, SPAN WORLD", StringComparison.OrdinalIgnoreCase)} {Math.Sign(s.CompareTo("Hello", StringComparison.Ordinal))} {"   ".AsSpan().IsWhiteSpace()} {s.Trim('H').Trim('d').ToString()} {s[7..11].ToString()}");
        // Interpolation holes run from left to right, so bad is read after TryParse has failed and
        // set it to 0.
        sb.AppendLine($"{int.Parse("  -17 ".AsSpan())} {long.Parse("ff".AsSpan(), NumberStyles.HexNumber)} {decimal.Parse("2.50".AsSpan(), CultureInfo.InvariantCulture)} {int.TryParse("x1".AsSpan(), out var bad)} {bad} {float.Parse("0.25", CultureInfo.InvariantCulture)}");

        // a returned span views the argument's memory: writes through it reach the array
        var chars = "  abc  ".ToCharArray();
        Span<char> trimmed = chars.AsSpan().Trim();
        trimmed[0] = 'X';
        Span<char> upper = new char[8];
        // The return value is the number of characters written, 5 here; later slices use it to
        // keep the unused tail of the buffer out of the reversal and the output.
        int len = "MiXeD".AsSpan().ToUpperInvariant(upper);
        upper.Slice(0, len).Reverse();
        var dashes = "--ab--".ToCharArray();
        var core = dashes.AsSpan().Trim('-');
        // core covers only "ab" inside the array, so this write turns dashes into "--Zb--", which
        // the next statement reads back.
        core[0] = 'Z';
        sb.AppendLine($"{new string(dashes)} {core.Length} {dashes.AsSpan().TrimStart('-').Length} {((ReadOnlySpan<char>)dashes).TrimEnd('-').ToString()}");
        var nums = new[] { 5, 3, 9, 1 };
        // The span starts at index 1, so the leading 5 keeps its place and the array becomes
        // 5,1,3,9.
        nums.AsSpan(1).Sort();
        sb.AppendLine($"[{new string(chars)}] {trimmed.Length} {new string(upper.Slice(0, len))} {string.Join(",", nums)}");

        // strings, builders, interpolation and encodings over spans
        var word = "interpreter".AsSpan(5);
        // word is "preter", so the builder holds "preter|pre".
        var b = new StringBuilder().Append(word).Append('|').Append(word.Slice(0, 3));
        sb.AppendLine($"{string.Concat(word.Slice(0, 2), "-".AsSpan(), word.Slice(4))} {b} {word} [{word,8}] {new string(word)}");
        Span<byte> utf8 = new byte[16];
        // The é takes two bytes in UTF-8, so five characters become a count of 6, and decoding
        // those six bytes gives five characters again.
        int count = Encoding.UTF8.GetBytes("héllo".AsSpan(), utf8);
        Span<char> back = new char[8];
        int charCount = Encoding.UTF8.GetChars(utf8.Slice(0, count), back);
        sb.AppendLine($"{count} {Convert.ToHexString(utf8.Slice(0, count))} {Encoding.UTF8.GetString(utf8.Slice(0, count))} {new string(back.Slice(0, charCount))} {BitConverter.ToInt32(new byte[] { 1, 0, 0, 0 })}");
        var target = new char[6];
        "abc".CopyTo(target.AsSpan(2));
        ReadOnlyMemory<char> rom = "memory".AsMemory(2);
        sb.AppendLine($"{new string(target).Replace('\0', '.')} {rom.Span.ToString()} {rom.Span.IndexOf('o')} {string.Join("+", "a", "b", "c")}");
        var cursor = "name=x".AsSpan();
        int before = cursor.Length;
        Advance(ref cursor, 5);
        sb.AppendLine($"{Code("hp")} {Code("speed".AsSpan())} {Code("title")} {Code("other")} {Code(default)} {before}->{cursor.Length} {cursor.ToString()}");

        // host exceptions thrown inside span methods reach interpreted handlers
        foreach (var text in new[] { "12", "x1", "99999999999" })
        {
            // The three inputs take one path each: 12 is appended, "x1" is a format error, and
            // eleven nines exceed the int range.
            try { sb.Append(int.Parse(text.AsSpan(), NumberStyles.Integer, CultureInfo.InvariantCulture)).Append(' '); }
            catch (FormatException) { sb.Append("format "); }
            catch (OverflowException) { sb.Append("overflow "); }
        }
        // Eight bytes are needed and two are available, so GetBytes throws instead of truncating.
        try { Encoding.UTF8.GetBytes("too long".AsSpan(), new byte[2]); }
        catch (ArgumentException e) { sb.Append(e.GetType().Name); }
        sb.AppendLine();

        // other parsable and formattable values over characters
        var inv = CultureInfo.InvariantCulture;
        var id = Guid.Parse("6f9619ff-8b86-d011-b42d-00cf4fc964ff".AsSpan());
        Span<char> text32 = stackalloc char[40];
        bool wroteGuid = id.TryFormat(text32, out int guidLength, "N");
        var when = new DateTime(2026, 12, 23, 10, 30, 0);
        // The "N" form of the Guid fills the first 32 of the 40 characters, so the six date digits
        // go after it and neither overwrites the other.
        bool wroteDate = when.TryFormat(text32.Slice(32), out int dateLength, "yyMMdd", inv);
        bool parsedBool = bool.TryParse(" True ".AsSpan().Trim(), out var flag);
        bool parsedDate = DateTime.TryParse("2026-01-02".AsSpan(), inv, out var day);
        sb.AppendLine($"{wroteGuid} {text32.Slice(0, 8).ToString()} {guidLength} {wroteDate} {text32.Slice(32, dateLength).ToString()} {parsedBool && flag} {parsedDate} {day.DayOfYear} {TimeSpan.Parse("01:02:03".AsSpan(), inv).TotalSeconds}");

        // byte order helpers over byte spans
        Span<byte> packet = stackalloc byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(packet, 0x01020304);
        // The packet is now 04 03 02 01 FF FE 00 00. Reading the first four bytes as big endian
        // therefore gives 0x04030201, not the value written, while the big endian short reads back
        // as -2.
        System.Buffers.Binary.BinaryPrimitives.WriteInt16BigEndian(packet.Slice(4), -2);
        sb.AppendLine($"{Convert.ToHexString(packet)} {System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(packet)} {System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(packet.Slice(4))} {System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(packet.Slice(6))}");
        return sb.ToString();
    }
}
