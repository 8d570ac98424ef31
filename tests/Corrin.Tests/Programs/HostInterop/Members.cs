/*
 * Calls a broad sample of library members and appends their results to a single string. Run goes
 * through dates and spans, atomic updates by reference, parsing, formatting, and collections of
 * Reading. Counter and the static field shared give the Interlocked calls real storage to change,
 * and Reading serves as a user-defined struct inside library generics.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Threading;

public class Counter { public int Value; public long Big; }

public struct Reading { public int Sensor; public double Level; }

public static class Program
{
    /// <summary>
    /// Outlives a call to Run, so the printed value is 1 on the first run and grows by one with
    /// each further run in the same process.
    /// </summary>
    static int shared;

    public static string Run()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        // Static fields, properties and methods of host types.
        sb.AppendLine($"{Math.PI.ToString("F4", inv)} {int.MaxValue} {string.Empty.Length} {Environment.NewLine.Length > 0} {TimeSpan.Zero} {Guid.Empty}");
        // Host value types: constructors, instance methods, properties, operators.
        var day = new DateTime(2020, 2, 28, 0, 0, 0, DateTimeKind.Utc);
        // Crosses a leap day: 28 February plus two days is 1 March, and 25 hours more is 2 March
        // 01:00, 73 hours after day.
        var later = day.AddDays(2).AddHours(25);
        sb.AppendLine($"{later:yyyy-MM-dd HH} {later.DayOfWeek} {(later - day).TotalHours} {later > day} {day.Date == day} {later.Year}");
        var span = TimeSpan.FromMinutes(90) + TimeSpan.FromSeconds(30);
        sb.AppendLine($"{span} {span.TotalSeconds} {span.Hours}:{span.Minutes}");
        var kv = new KeyValuePair<string, Reading>("s1", new Reading { Sensor = 1, Level = 0.5 });
        sb.AppendLine($"{kv.Key} {kv.Value.Sensor} {kv.Value.Level}");
        // ref and out parameters of host methods, into interpreted fields and locals.
        var c = new Counter();
        Interlocked.Increment(ref c.Value);
        Interlocked.Add(ref c.Big, 40);
        Interlocked.Increment(ref shared);
        var old = Interlocked.Exchange(ref c.Value, 7);
        // Holes are evaluated left to right, so c.Value prints 7 first. CompareExchange then finds
        // 7, stores 9 and returns the old 7, and the last hole prints 9.
        sb.AppendLine($"{c.Value} {old} {c.Big} {shared} {Interlocked.CompareExchange(ref c.Value, 9, 7)} {c.Value}");
        var readings = new Dictionary<int, Reading> { [3] = new Reading { Sensor = 3, Level = 1.25 } };
        sb.AppendLine($"{readings.TryGetValue(3, out var r)} {r.Level} {readings.TryGetValue(4, out var none)} {none.Sensor}");
        // A failed parse sets its out variable to 0, so nan prints 0 and not NaN.
        sb.AppendLine($"{int.TryParse("12", out var twelve)} {twelve} {double.TryParse("x", NumberStyles.Float, inv, out var nan)} {nan}");
        // params arrays, optional parameters, generic host methods.
        sb.AppendLine(string.Format(inv, "{0}-{1}-{2}-{3}", 1, "b", 2.5, 'd') + " " + string.Join("/", "a", "b", "c"));
        sb.AppendLine($"{"  x ".Trim()}|{"abc".Substring(1)}|{"a,b".Split(',').Length}|{Array.Empty<Reading>().Length}|{Math.Clamp(15, 0, 10)}|{Math.Max(2L, 3)}");
        var list = new List<Reading>(capacity: 4) { new() { Sensor = 9 } };
        list.Insert(0, new Reading { Sensor = 8 });
        // ToArray copies, so reversing arr puts sensor 9 first there while list keeps the order 8,
        // 9.
        var arr = list.ToArray();
        Array.Reverse(arr);
        sb.AppendLine($"{arr[0].Sensor} {list.Capacity} {list.FindLast(x => x.Sensor > 0).Sensor} {Comparer<int>.Default.Compare(1, 2)} {EqualityComparer<Reading>.Default.Equals(arr[0], arr[0])}");
        var random = new Random(42);
        // The fixed seed makes the two Next values repeatable on one runtime. HashCode is seeded
        // per process, so its result is compared with itself and not printed.
        sb.AppendLine($"{random.Next(100)} {random.Next(100)} {random.NextDouble() < 1} {HashCode.Combine(1, 2) == HashCode.Combine(1, 2)}");
        return sb.ToString();
    }
}
