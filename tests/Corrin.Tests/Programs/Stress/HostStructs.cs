/*
 * Exercises copying and in-place change of value types and returns five lines of text. Run works
 * through vectors, fields, enumerators, particles and tuples, appending one line for each group
 * after its changes are done. Transform supplies mutable struct fields and Particle nests structs
 * inside an array element, so a write has to reach the stored value and not a copy. The V helpers
 * format with the invariant culture, which keeps the decimal point independent of the machine's
 * settings.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using System.Text;

// Host structs as game code uses them (System.Numerics vectors, tuples, enumerators, date and time
// values): in locals, fields, array elements and lists, changed in place through fields and
// references, passed and returned by value, and mutated through their own methods.
public class Transform
{
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public (int Row, int Col) Cell;
    public DateTime Born = new DateTime(2020, 1, 1);
    /// <summary>
    /// This has to stay a plain writable field: through a readonly field or a property, MoveNext
    /// would advance a temporary copy.
    /// </summary>
    public List<int>.Enumerator Cursor;
}

public struct Particle { public Vector2 Pos; public Vector2 Vel; public float Life; }

public static class Program
{
    static string V(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.###},{v.Y:0.###})");
    static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.###},{v.Y:0.###},{v.Z:0.###})");

    static Vector2 Push(Vector2 v) { v.X += 100; return v; }
    static void PushIn(ref Vector2 v) { v.Y += 100; }
    static float Sum(in Vector3 v) => v.X + v.Y + v.Z;

    public static string Run()
    {
        var sb = new StringBuilder();

        var a = new Vector2(1, 2);
        var b = a; b.X = 10;
        // Push changes its own copy, so c is (101,2) while a keeps X = 1; PushIn writes through
        // the reference and makes a (1,102).
        var c = Push(a); PushIn(ref a);
        var arr = new Vector2[3];
        arr[0] = a; arr[1].X = 5; arr[1].Y += 2; arr[2] = arr[1] * 2;
        // r aliases arr[2]: (10,4) becomes (9,4), and the assignment then stores the vector scaled
        // to length 10 in the array without rebinding r.
        ref var r = ref arr[2]; r.X -= 1; r = Vector2.Normalize(r) * 10;
        var copy = arr[0]; copy.Y = -1;
        var list = new List<Vector2> { a, b };
        var first = list[0]; first.X = 99;
        // The list indexer returns a copy, so the changed vector is assigned back: (10,2) becomes
        // (11,3).
        list[1] = list[1] + Vector2.One;
        var dict = new Dictionary<string, Vector3> { ["up"] = Vector3.UnitY };
        var up = dict["up"]; up.Y = 7;
        sb.AppendLine($"vectors {V(a)} {V(b)} {V(c)} {string.Join(" ", arr.Select(V))} {V(copy)} {V(list[0])} {V(list[1])} {V(first)} {V(dict["up"])} {V(up)}");

        var t = new Transform();
        t.Position.X += 3; t.Position.Y = t.Position.X * 2; t.Position += new Vector3(0.5f);
        t.Scale *= 2; t.Scale.Z = 1;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var turned = Vector3.Transform(Vector3.UnitX, t.Rotation);
        // The right side is read in full before the tuple is stored, so (4, 1) becomes (1, 4).
        t.Cell.Row = 4; t.Cell.Col++; t.Cell = (t.Cell.Col, t.Cell.Row);
        t.Born = t.Born.AddDays(40);
        var m = Matrix3x2.CreateRotation(MathF.PI) * Matrix3x2.CreateTranslation(1, 2);
        var moved = Vector2.Transform(new Vector2(1, 0), m);
        sb.AppendLine($"fields {V(t.Position)} {V(t.Scale)} {V(turned)} {t.Cell} {t.Born:yyyy-MM-dd} {V(moved)} {Sum(t.Position):0.##} {t.Position.Length():0.###} {Vector3.Dot(t.Position, t.Scale):0.##} {t.Rotation.W:0.###}");

        // a mutable host enumerator kept in a field and a local, advanced in place
        var items = new List<int> { 5, 6, 7 };
        t.Cursor = items.GetEnumerator();
        t.Cursor.MoveNext(); t.Cursor.MoveNext();
        var local = items.GetEnumerator(); local.MoveNext();
        // Assigning the enumerator copies its position, so snap moves on to 7 while the field
        // stays at 6.
        var snap = t.Cursor; snap.MoveNext();
        sb.AppendLine($"enumerators {t.Cursor.Current} {local.Current} {snap.Current}");

        // arrays of interpreted structs holding host structs, updated through references
        var ps = new Particle[4];
        for (int i = 0; i < ps.Length; i++) { ps[i].Pos = new Vector2(i, 0); ps[i].Vel = new Vector2(1, i); ps[i].Life = 1; }
        for (int frame = 0; frame < 5; frame++)
            for (int i = 0; i < ps.Length; i++)
            {
                ref var p = ref ps[i];
                // Life falls by 0.125 * i a frame, so after five frames the values are 1, 0.375,
                // -0.25 and -0.875, and only the first particle passes the alive filter.
                p.Pos += p.Vel * 0.5f; p.Vel.Y -= 0.25f; p.Life -= 0.125f * i;
                if (p.Pos.Y < 0) { p.Pos.Y = 0; p.Vel = new Vector2(p.Vel.X, -p.Vel.Y); }
            }
        var alive = ps.Where(p => p.Life > 0.5f).Select(p => V(p.Pos));
        sb.AppendLine($"particles {string.Join(" ", ps.Select(p => V(p.Pos) + V(p.Vel) + p.Life.ToString(CultureInfo.InvariantCulture)))} alive {string.Join(" ", alive)}");

        // value tuples and host struct keys
        var pairs = new List<(string Name, int Score)> { ("b", 2), ("a", 2), ("c", 1) };
        // List.Sort is not stable, so the name comparison is what fixes the order of equal scores:
        // a, b, then c.
        pairs.Sort((x, y) => x.Score != y.Score ? y.Score - x.Score : string.CompareOrdinal(x.Name, y.Name));
        var tupleKeys = new Dictionary<(int, int), string> { [(1, 2)] = "x" };
        tupleKeys[(1, 2)] += "y"; tupleKeys[(2, 1)] = "z";
        var vecKeys = new HashSet<Vector2> { new(1, 1), new(1, 1), new(0, 1) };
        var (n, s) = pairs[0]; var swapped = (s, n);
        sb.AppendLine($"tuples {string.Join(",", pairs)} {tupleKeys[(1, 2)]} {tupleKeys.Count} {vecKeys.Count} {swapped} {pairs.Max(p => p.Score)} {TimeSpan.FromMinutes(90) + TimeSpan.FromSeconds(5)}");
        return sb.ToString();
    }
}
