/*
 * Run fills arrays through Make, copies them by a different library call each time, and then
 * changes one element of the copy. Make gives element i the values i + 1 and (i + 1) * 10, and S
 * prints as V.Z, so the output shows both where an element came from and which location was
 * changed. The source array a is left alone until the list section, so its printed form exposes a
 * write that leaked back from a copy.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

// Host members that copy elements of arrays and lists of structs: every copy is a value of its own,
// so a change made in place through one location never shows in another; references to elements
// of the destination keep seeing their location; arrays of classes still share their objects.
public struct Inner { public int Z; }
public struct S { public int V; public Inner In; public override string ToString() => V + "." + In.Z; }
public class Box { public int V; public override string ToString() => "B" + V; }

public static class Program
{
    static S[] Make(int n) { var a = new S[n]; for (int i = 0; i < n; i++) { a[i].V = i + 1; a[i].In.Z = (i + 1) * 10; } return a; }
    static string J<T>(IEnumerable<T> xs) => string.Join(",", xs);

    public static string Run()
    {
        var sb = new StringBuilder();

        var a = Make(3);
        var clone = (S[])a.Clone(); clone[0].V = -1; clone[1].In.Z = -2;
        var to = new S[4]; Array.Copy(a, to, 3); to[0].V = -3; to[2].In.Z = -4;
        var to2 = new S[5]; a.CopyTo(to2, 1); to2[1].V = -5;
        // The two copies together rotate a into 2.20,3.30,1.10 before the last element is changed.
        var to3 = new S[3]; Array.Copy(a, 1, to3, 0, 2); Array.ConstrainedCopy(a, 0, to3, 2, 1); to3[2].V = -6;
        var arr = a.ToArray(); arr[0].V = -7;
        var range = a[1..]; range[0].V = -8;
        var span = a.AsSpan(1, 1).ToArray(); span[0].V = -9;
        // rev[2] came from a[0], so the result is 3.30,2.20,-10.10.
        var rev = a.Reverse().ToArray(); rev[2].V = -10;
        sb.AppendLine($"arrays {J(a)} | {J(clone)} | {J(to)} | {J(to2)} | {J(to3)} | {J(arr)} | {J(range)} | {J(span)} | {J(rev)}");

        // a copy within one array, overlapping, and references into the destination held across it
        var m = Make(5);
        ref var held = ref m[2];
        // Array.Copy treats overlapping ranges as if the source were read first, so m becomes
        // 1,1,2,3,4 in V. held still refers to slot 2, which now holds 2, and the addition makes
        // it 102.
        Array.Copy(m, 0, m, 1, 4);
        held.V += 100;
        var m2 = Make(5);
        Array.Copy(m2, 2, m2, 0, 3);
        m2[0].V = 50;
        sb.AppendLine($"overlap {J(m)} | {J(m2)}");

        var r = Make(2);
        var before = r;
        // Resize allocates a new array and assigns it to r, so before keeps the old one with V
        // still 1.
        Array.Resize(ref r, 4); r[3].V = 9; r[0].V = -1;
        S[]? none = null; Array.Resize(ref none, 2); none[1].In.Z = 7;
        // Resizing to the current length returns without allocating, so both variables keep the
        // same array.
        var same = Make(2); var sameRef = same; Array.Resize(ref same, 2);
        var shrink = Make(3); Array.Resize(ref shrink, 1); shrink[0].V = 77;
        var fill = new S[4]; Array.Fill(fill, new S { V = 3 }); fill[0].V = 4; fill[1].In.Z = 5;
        // Fill overwrites slots 1 and 2 in place, so partHeld sees the new 8 and raises it to 9,
        // while slot 2 drops to 7.
        var part = Make(4); ref var partHeld = ref part[1]; Array.Fill(part, new S { V = 8 }, 1, 2); partHeld.V++; part[2].V--;
        // The negative size is rejected before r is reassigned, so r prints unchanged below.
        try { Array.Resize(ref r, -1); } catch (ArgumentOutOfRangeException e) { sb.Append("resize " + e.ParamName + " "); }
        try { Array.Copy(a, to, 9); } catch (ArgumentException) { sb.Append("copy-too-long "); }
        sb.AppendLine($"resize {J(before)} | {J(r)} | {J(none)} | {ReferenceEquals(same, sameRef)} | {J(shrink)} | fill {J(fill)} | {J(part)}");

        var list = new List<S>(a); a[0].V = 1000;
        var fromList = list.ToArray(); fromList[1].V = -11;
        // AddRange and InsertRange copy at the time of the call: grown ends as
        // 1.10,-12.10,2.20,2.20, and the later -13 does not appear in it.
        var toList = Make(2).ToList(); var src = Make(2); var grown = new List<S>(); grown.AddRange(src); src[0].V = -12; grown.InsertRange(1, src); src[1].V = -13;
        var into = new S[4]; list.CopyTo(into, 1); into[1].V = -14;
        var sub = list.GetRange(1, 2); var subArr = sub.ToArray(); subArr[0].V = -15;
        var repeated = Enumerable.Repeat(new S { V = 6 }, 3).ToArray(); repeated[0].V = 60;
        sb.AppendLine($"lists {J(list)} | {J(fromList)} | {J(toList)} | {J(grown)} | {J(into)} | {J(sub)} | {J(subArr)} | {J(repeated)}");

        var grid = new S[2, 2]; grid[1, 1].V = 4;
        var gridCopy = (S[,])grid.Clone(); gridCopy[1, 1].V = 5; gridCopy[0, 0].In.Z = 6;
        var boxes = new[] { new Box { V = 1 }, new Box { V = 2 } };
        var boxCopy = (Box[])boxes.Clone(); boxCopy[0].V = 10;   // classes: the same objects
        var boxArr = boxes.ToArray(); boxArr[1].V = 20;
        var ints = new[] { 1, 2, 3, 4 }; Array.Copy(ints, 0, ints, 1, 3); var intClone = (int[])ints.Clone(); intClone[0] = 9;
        sb.AppendLine($"others {grid[1, 1]} {grid[0, 0]} {gridCopy[1, 1]} {gridCopy[0, 0]} | {J(boxes)} | {J(ints)} {J(intClone)}");
        return sb.ToString();
    }
}
