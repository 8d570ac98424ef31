/*
 * Checks that the protected value types act like the plain types they wrap, keep the plain value
 * out of their stored fields, and notice changes to those fields. Protect boxes a plain value in
 * its protected form together with a function that reads it back, which lets one theory cover
 * several types. StoredForm looks into or damages the private fields by reflection, and
 * TamperWatch collects the reports raised on the test's thread. A watch has to be open before the
 * damaged value is read, because the read is what raises the report.
 */
using Mirvane.TestSupport;
using System.Globalization;
using Mirvane.Core;

namespace Mirvane.Tests.Protected;

public class ProtectedValueTests
{
    /// <summary>A plain value, its protected form boxed, and the protected form read back as plain.</summary>
    private static (object Protected, Func<object, object?> Plain) Protect(object? plain) => plain switch
    {
        int i => (new ProtectedInt(i), p => (int)(ProtectedInt)p),
        float f => (new ProtectedFloat(f), p => (float)(ProtectedFloat)p),
        char c => (new ProtectedChar(c), p => (char)(ProtectedChar)p),
        bool b => (new ProtectedBool(b), p => (bool)(ProtectedBool)p),
        _ => (new ProtectedString((string?)plain), p => (string?)(ProtectedString)p),
    };

    /// <summary>
    /// Limits and awkward values of the types: negative zero and NaN, a lone surrogate, null beside
    /// the empty string, and a long string whose last character differs from the rest.
    /// </summary>
    public static TheoryData<object?> Edges => new()
    {
        int.MinValue, int.MaxValue, 0, -1, 1, 0x00010000,
        float.MinValue, float.MaxValue, float.Epsilon, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0.1f,
        char.MinValue, char.MaxValue, 'A', '\ud800', '米',
        true, false,
        null, "", "a", "你好, \"world\"\n", new string('x', 300) + "尾", "\0\0",
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Every_type_round_trips_its_edge_values_and_prints_and_hashes_like_the_plain_value(object? plain)
    {
        using var watch = new TamperWatch();
        var (boxed, read) = Protect(plain);
        var back = read(boxed);

        // Floats are compared by their bits, because 0f equals -0f and an ordinary comparison
        // would let a lost sign pass.
        if (plain is float f) Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)back!));
        else Assert.Equal(plain, back);
        // A null string has no ToString or GetHashCode of its own; its protected form has to print
        // as empty and hash to 0.
        Assert.Equal(plain?.ToString() ?? "", boxed.ToString());
        Assert.Equal(plain?.GetHashCode() ?? 0, boxed.GetHashCode());
        Assert.True(boxed.Equals(Protect(plain).Protected), "two protections of one value are equal");
        Assert.Empty(watch.Reports);
    }

    [Theory]
    [MemberData(nameof(Edges))]
    public void No_stored_field_holds_the_plain_value(object? plain)
    {
        // Negative zero is not skipped: its sign bit makes the word 0x80000000.
        if (plain is null or "" or 0 or false or '\0') return; // all-zero forms: nothing to hide
        // Keys are random, so look at many protections of the same value.
        var encoded = new List<uint>();
        for (int round = 0; round < 64; round++)
        {
            var stored = StoredForm.Read(Protect(plain).Protected);
            // A form without a _value word leaves the list empty, and the bit loop at the end is
            // then skipped.
            if (stored.TryGetValue("_value", out var v)) encoded.Add((uint)v!);
            foreach (var (name, field) in stored)
            {
                if (field is char[] chars) Assert.NotEqual((string)plain, new string(chars));
                else if (field is uint word && !name.Contains("key", StringComparison.OrdinalIgnoreCase) && name != "_check")
                    Assert.NotEqual(PlainBits(plain), word);
            }
        }
        // Nor a fixed function of it: every bit of the encoded word varies from one protection to the next.
        for (int bit = 0; bit < 32 && encoded.Count > 0; bit++)
            Assert.Equal(2, encoded.Select(w => (w >> bit) & 1).Distinct().Count());
    }

    /// <summary>
    /// The 32 bits the value would have if it were stored openly; char and bool are widened with
    /// zeros. A string has no such word and gets uint.MaxValue.
    /// </summary>
    private static uint PlainBits(object plain) => plain switch
    {
        int i => (uint)i,
        float f => BitConverter.SingleToUInt32Bits(f),
        char c => c,
        bool b => b ? 1u : 0u,
        _ => uint.MaxValue,
    };

    public static TheoryData<object, string, int> StoredFields()
    {
        // Builds the rows of value, field name and byte index for the tamper theory. The four
        // non-string values give 4 fields times 2 bytes each, 32 rows; the string gives 8 less the
        // 2 skipped below, so 38 in total.
        var data = new TheoryData<object, string, int>();
        foreach (object plain in new object[] { -123456789, 3.25f, '米', true, "金币 12345" })
            foreach (string field in new[] { "_key", "_value", "_chars", "_mirrorKey", "_mirror" })
            {
                // Strings keep their content in _chars and the other types in _value, so the field
                // that a type lacks is skipped; StoredForm.Flip would throw for it.
                if (plain is string != (field == "_chars") && (field is "_chars" or "_value")) continue;
                foreach (int b in new[] { 0, 3 })
                {
                    // Byte 3 would shift the mask beyond the 16 bits of a char, the cast would
                    // drop it, and the row would test an unchanged value.
                    if (plain is string && field is "_chars" or "_mirror" && b == 3) continue; // a char has two bytes
                    data.Add(plain, field, b);
                }
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(StoredFields))]
    public void A_byte_changed_in_any_stored_field_is_reported_once_and_the_last_good_value_is_kept(object plain, string field, int byteIndex)
    {
        using var watch = new TamperWatch();
        var (boxed, read) = Protect(plain);
        // Flip is generic over the struct type, so the boxed value is unboxed to its own type
        // first. For a string the character array is changed in place and shared with boxed, which
        // afterwards serves only for its type.
        object tampered = boxed switch
        {
            ProtectedInt p => StoredForm.Flip(p, field, byteIndex),
            ProtectedFloat p => StoredForm.Flip(p, field, byteIndex),
            ProtectedChar p => StoredForm.Flip(p, field, byteIndex),
            ProtectedBool p => StoredForm.Flip(p, field, byteIndex),
            ProtectedString p => StoredForm.Flip(p, field, byteIndex),
            _ => throw new InvalidOperationException(),
        };

        // The reader works on an unboxed copy, so a repair would not reach tampered; a second read
        // here could report again.
        Assert.Equal(plain, read(tampered));
        Assert.Equal([boxed.GetType()], watch.Reports);
    }

    [Fact]
    public void The_value_read_through_its_variable_is_repaired_so_the_change_is_reported_once()
    {
        using var watch = new TamperWatch();
        ProtectedInt gold = StoredForm.Flip(new ProtectedInt(500), "_value", 1);

        // Value is read on the variable itself, so the repair stays in gold and the later reads
        // find nothing to report.
        Assert.Equal(500, gold.Value);
        Assert.Equal(500, gold.Value);
        gold += 1;
        Assert.Equal(501, (int)gold);
        Assert.Single(watch.Reports);
    }

    [Fact]
    public void Two_changed_fields_leave_no_good_copy_and_the_default_is_kept()
    {
        using var watch = new TamperWatch();
        // With both the value and its mirror damaged, neither can restore the other: the int falls
        // back to 0 and the string to null, with one report each, in the order of the reads.
        var gold = StoredForm.Flip(StoredForm.Flip(new ProtectedInt(500), "_value"), "_mirror");
        var name = StoredForm.Flip(StoredForm.Flip(new ProtectedString("hero"), "_chars"), "_mirror");

        Assert.Equal(0, gold.Value);
        Assert.Null(name.Value);
        Assert.Equal([typeof(ProtectedInt), typeof(ProtectedString)], watch.Reports);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_read_goes_on()
    {
        using var log = new LogCapture();
        int thread = Environment.CurrentManagedThreadId;
        // The event is process-wide, so the handler throws only on this thread; otherwise it would
        // break into tests running in parallel.
        Action<Type> bad = _ => { if (Environment.CurrentManagedThreadId == thread) throw new InvalidOperationException("handler broke"); };
        ProtectedValues.TamperDetected += bad;
        try
        {
            Assert.Equal(7f, StoredForm.Flip(new ProtectedFloat(7f), "_mirror").Value);
        }
        finally
        {
            // Removed even when the assertion fails, so that later tests on this thread do not
            // meet the throwing handler.
            ProtectedValues.TamperDetected -= bad;
        }
        Assert.Contains(log.Errors, e => e.Contains("handler broke"));
    }

    [Fact]
    public void Randomizing_the_key_changes_the_stored_form_and_keeps_the_value()
    {
        var score = new ProtectedInt(42);
        // Read boxes a copy of the struct, so this snapshot keeps the old words when score is
        // given a new key.
        var before = StoredForm.Read(score);
        score.RandomizeKey();
        var after = StoredForm.Read(score);

        Assert.Equal(42, score.Value);
        Assert.NotEqual(before["_key"], after["_key"]);
        Assert.NotEqual(before["_value"], after["_value"]);
    }

    [Fact]
    public void Operators_compute_like_the_plain_types()
    {
        ProtectedInt a = 17, b = 5;
        // For 17 and 5 the last entry is 1 + 17 - 2 = 16, which also puts a plain int on the left
        // of an operator.
        Assert.Equal([22, 12, 85, 3, 2, -17, 18, 16], new int[] { a + b, a - b, a * b, a / b, a % b, -a, a + 1, 1 + a - 2 });
        Assert.True(a > b && b < a && a >= 17 && a <= 17 && a == 17 && a != b);
        Assert.Throws<DivideByZeroException>(() => (int)(a / 0));
        ProtectedInt wraps = int.MaxValue;
        // Overflow wraps as it does for a plain int in unchecked code, without an exception.
        wraps++;
        Assert.Equal(int.MinValue, wraps.Value);

        ProtectedFloat x = 1.5f, y = 0.25f;
        Assert.Equal([1.75f, 1.25f, 0.375f, 6f, 0f, -1.5f], new float[] { x + y, x - y, x * y, x / y, x % y, -x });
        // As with plain float, == is false for two NaNs while Equals is true; without the latter
        // NaN could not be found as a dictionary key.
        ProtectedFloat nan = float.NaN, otherNan = float.NaN;
        Assert.False(nan == otherNan);
        Assert.True(nan.Equals(otherNan));

        ProtectedChar c = 'a';
        c++;
        Assert.Equal('b', c.Value);
        // Adding an int to a char gives an int, as in plain C#: 'b' is 98, so the sum is 99.
        Assert.Equal(99, c + 1);
        Assert.True(c > 'a');

        ProtectedBool t = true, f = false;
        Assert.True(t && !f && (t | f) && (t ^ f) && !(t & f));
        Assert.Equal("True", t.ToString());

        ProtectedString s = "金币";
        Assert.Equal("金币: 5", (string?)(s + (": " + b)));
        Assert.True(s == "金币" && s != "银币");
        Assert.Equal(2, s.Length);
    }

    [Fact]
    public void Formatting_follows_the_plain_type_and_the_culture()
    {
        var german = CultureInfo.GetCultureInfo("de-DE");
        ProtectedInt gold = 1234567;
        ProtectedFloat speed = 2.5f;
        Assert.Equal(1234567.ToString("N0", german), gold.ToString("N0", german));
        Assert.Equal("2,5", speed.ToString(german));
        // Format strings must reach the plain value: 1234567 under X8 is 0012D687. Both sides use
        // the current culture, so the test does not depend on the machine's settings.
        Assert.Equal($"{1234567:X8}|{2.5f:F2}", $"{gold:X8}|{speed:F2}");
    }

    [Fact]
    public void Equal_values_are_one_key_in_a_dictionary_whatever_their_stored_form()
    {
        var seen = new Dictionary<ProtectedInt, string> { [new ProtectedInt(9)] = "nine" };
        // The index 9 is converted to a new protected value, so hash and equality have to come
        // from the plain number and not from the stored words.
        Assert.Equal("nine", seen[9]);
        var names = new HashSet<ProtectedString> { "a", "a", "b" };
        Assert.Equal(2, names.Count);
    }

    [Fact]
    public void Default_values_are_the_plain_defaults()
    {
        // default runs no constructor and leaves the stored fields zero; that state has to read as
        // the plain default.
        Assert.Equal((0, 0f, '\0', false, (string?)null), (default(ProtectedInt).Value, default(ProtectedFloat).Value, default(ProtectedChar).Value, default(ProtectedBool).Value, default(ProtectedString).Value));
    }
}
