/*
 * Builds one text report from small experiments with value types, so a lost write or an unwanted
 * shared copy shows up as a wrong number. Run works top to bottom, and its later sections reuse
 * earlier state: Holder h, point, pointCopy and later carry values from one section into the next.
 * Each section changes a struct through one location, reads it back beside any copy taken earlier,
 * and appends a line. Holder, Keeper and Pair supply the instance fields, static fields and struct
 * values that these steps need.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

// Host calls that use a location: methods of host structs called on a local, a field, a static or an
// array element (changed in place where the value lives), and by-reference results written back there.
public class Holder
{
    public List<int>.Enumerator It;
    /// <summary>
    /// Starts at -1 so that a written result, 10 for a hit, can be told from a field that was left
    /// untouched.
    /// </summary>
    public int Count = -1;
    public string Name = "none";
    public TimeSpan Span;
    public static List<int>.Enumerator SharedIt;
    /// <summary>
    /// Starts at -1 because a failed lookup must still overwrite it with 0.
    /// </summary>
    public static int Shared = -1;
}

public struct Pair { public int X; public override string ToString() => "P" + X; }

public class Keeper { public System.Numerics.Vector2 Pos; public static System.Numerics.Vector2 Last; }

public static class Program
{
    /// <summary>
    /// Returns the argument as it came in: w is copied before v is replaced by (5, 5), so a result
    /// of (5, 5) would mean that copy and parameter share storage.
    /// </summary>
    static System.Numerics.Vector2 Echo(System.Numerics.Vector2 v) { var w = v; v = new System.Numerics.Vector2(5, 5); return w; }

    public static string Run()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        var list = new List<int> { 1, 2, 3 };
        // Enumerators advanced in place wherever they live; copies move on their own.
        var h = new Holder { It = list.GetEnumerator() };
        h.It.MoveNext(); h.It.MoveNext();
        // Copying the struct copies its position too: h.It stays on 2 while copy moves on to 3.
        var copy = h.It;
        copy.MoveNext();
        Holder.SharedIt = list.GetEnumerator();
        Holder.SharedIt.MoveNext();
        var its = new List<int>.Enumerator[1];
        its[0] = list.GetEnumerator();
        its[0].MoveNext(); its[0].MoveNext(); its[0].MoveNext();
        var local = list.GetEnumerator();
        // Appends each element as a decimal digit, so 1, 2, 3 gives 123 and a skipped or repeated
        // step changes the number.
        int seen = 0;
        while (local.MoveNext()) seen = seen * 10 + local.Current;
        sb.AppendLine($"{h.It.Current} {copy.Current} {Holder.SharedIt.Current} {its[0].Current} {seen}");
        // Methods of numbers and other host structs on their locations.
        int i = -42; long l = 255; double d = 2.5; bool b = true; char c = 'z';
        byte u8 = 200; sbyte s8 = -3; short s16 = -300; ushort u16 = 60000; uint u32 = uint.MaxValue; ulong u64 = ulong.MaxValue; float f = 1.25f;
        sb.AppendLine($"{i.ToString()} {i.CompareTo(3)} {l.ToString("x")} {d.ToString(inv)} {b.ToString()} {c.ToString()} {u8.ToString()} {s8.ToString()} {s16.ToString()} {u16.ToString()} {u32.ToString()} {u64.ToString()} {f.ToString(inv)} {i.Equals(-42)}");
        var day = new DateTime(2024, 2, 28);
        var span = TimeSpan.FromSeconds(90);
        var kv = new KeyValuePair<string, int>("k", 7);
        int? maybe = 5, none = null;
        // 2024 is a leap year, so two days after 28 February is 1 March. GetValueOrDefault(9)
        // gives 9 because none has no value.
        sb.AppendLine($"{day.AddDays(2):yyyy-MM-dd} {day.Year} {day.DayOfWeek} {span.TotalMinutes.ToString(inv)} {kv.Key}{kv.Value} {maybe.HasValue} {maybe.Value} {none.GetValueOrDefault(9)} {none.HasValue}");
        // By-reference results into locals, fields, statics and array elements.
        var counts = new Dictionary<int, int> { [1] = 10 };
        var names = new Dictionary<string, string> { ["a"] = "alpha" };
        var spans = new Dictionary<int, TimeSpan> { [1] = TimeSpan.FromHours(1) };
        var pairs = new Dictionary<int, Pair> { [1] = new Pair { X = 4 } };
        var slots = new int[2];
        bool found = counts.TryGetValue(1, out h.Count);
        // Key 2 is absent, so TryGetValue returns false and stores default(int), turning -1 into
        // 0.
        bool missing = counts.TryGetValue(2, out Holder.Shared);
        counts.TryGetValue(1, out slots[1]);
        names.TryGetValue("a", out h.Name);
        spans.TryGetValue(1, out h.Span);
        pairs.TryGetValue(1, out var pair);
        // A miss yields default(Pair), which prints as P0 beside P4 for the hit.
        pairs.TryGetValue(2, out var nopair);
        sb.AppendLine($"{found} {h.Count} {missing} {Holder.Shared} {slots[1]} {h.Name} {h.Span} {pair} {nopair}");
        sbyte parsedS = -1; byte parsedB = 1;
        bool okS = sbyte.TryParse("-7", out parsedS), okB = byte.TryParse("200", out parsedB), bad = int.TryParse("zz", out var zero);
        bool okD = double.TryParse("1.5", NumberStyles.Float, inv, out var parsedD);
        // Multiplication promotes sbyte and byte to int, so -7 gives -14 and 200 gives 400 without
        // wrapping at 255. The failed parse of "zz" leaves zero at 0.
        sb.AppendLine($"{okS} {parsedS * 2} {okB} {parsedB * 2} {bad} {zero} {okD} {parsedD.ToString(inv)}");
        // Host structs constructed on their location: locals, fields, statics and elements, boxes never shared.
        var first = new TimeSpan(1, 0, 0);
        // Taken before first is rebuilt, so kept must still print one hour when first prints two.
        var kept = first;
        first = new TimeSpan(2, 0, 0);
        var point = new System.Numerics.Vector2(1, 2);
        var pointCopy = point;
        point = new System.Numerics.Vector2(3, 4);
        h.Span = new TimeSpan(0, 5, 0);
        var grid = new System.Numerics.Vector2[2];
        grid[1] = new System.Numerics.Vector2(7, 8);
        // cellRef is an alias of grid[0], not a copy, so the assignment through it changes the
        // array and grid[0] prints (5, 6).
        ref var cellRef = ref grid[0];
        cellRef = new System.Numerics.Vector2(5, 6);
        System.Numerics.Vector2 later;
        later = new System.Numerics.Vector2(9, 9);
        later.X += 1;
        sb.AppendLine($"{first} {kept} {point} {pointCopy} {h.Span} {grid[0]} {grid[1]} {later} {new DateTime(2020, 5, 6).Day}");
        // Host fields: of tuples and vectors in locals, fields and elements (written as a changed copy), of host classes, statics.
        (int Count, string Name) pairT = (1, "one");
        var pairCopy = pairT;
        pairT.Count = 2;
        pairT.Name += "!";
        var pairs2 = new (int, double)[2];
        // Array elements are variables, so these writes land in the array: element 1 becomes (3,
        // 2.5) and element 0 keeps its defaults.
        pairs2[1].Item2 = 2.5;
        pairs2[1].Item1 += 3;
        point.Y = 10;
        later.Y -= 0.5f;
        var box = new System.Runtime.CompilerServices.StrongBox<int>(5);
        box.Value *= 3;
        var textBox = new System.Runtime.CompilerServices.StrongBox<string>("s");
        textBox.Value += "t";
        var dateBox = new System.Runtime.CompilerServices.StrongBox<DateTime>(new DateTime(2021, 1, 1));
        var dateCopy = dateBox.Value;
        // AddDays returns a new DateTime and must be stored back. dateCopy was read earlier and
        // stays on day 1 while the box moves to day 2.
        dateBox.Value = dateBox.Value.AddDays(1);
        // a struct constructed again on its local leaves every copy taken before alone
        var moving = new System.Numerics.Vector2(1, 1);
        var keepers = new List<System.Numerics.Vector2> { moving };
        var held = new Keeper { Pos = moving };
        Keeper.Last = moving;
        var passed = Echo(moving);
        moving = new System.Numerics.Vector2(2, 2);
        // The right side reads the old Pos first, so X is 1 + 10 = 11. The list element,
        // Keeper.Last and passed keep (1, 1) while moving becomes (2, 2).
        held.Pos = new System.Numerics.Vector2(held.Pos.X + 10, 0);
        sb.AppendLine($"{moving} {keepers[0]} {held.Pos} {Keeper.Last} {passed}");
        sb.AppendLine($"{pairT} {pairCopy} {pairs2[0]} {pairs2[1]} {point} {pointCopy} {later} {box.Value} {textBox.Value} {dateCopy.Day} {dateBox.Value.Day} {string.Empty.Length} {BitConverter.IsLittleEndian} {TimeSpan.Zero}");
        return sb.ToString();
    }
}
