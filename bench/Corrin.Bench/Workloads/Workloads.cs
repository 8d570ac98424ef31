// Compiled at run time by the benchmarks (Roslyn, Release) and run both natively and in Corrin.
// Every entry takes a size and returns a checksum, so neither side can skip the work and the
// benchmark setup can check that both sides compute the same thing.
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Text;
using Corrin.Bench;

namespace Workloads
{
    public static class Fib
    {
        /// <summary>
        /// Plain double recursion, so the work is nearly all calls: F(5) = 5 takes 15 of them. The
        /// int result holds up to n = 46.
        /// </summary>
        static int F(int n) => n < 2 ? n : F(n - 1) + F(n - 2);
        public static long Run(int n) => F(n);
    }

    public static class Sieve
    {
        /// <summary>
        /// Counts the primes up to n: 10 gives 4 (2, 3, 5, 7). The array has n + 1 slots so that n
        /// itself is a valid index.
        /// </summary>
        public static long Run(int n)
        {
            var composite = new bool[n + 1];
            int count = 0;
            for (int i = 2; i <= n; i++)
            {
                if (composite[i]) continue;
                count++;
                // Starts at i * i because smaller multiples were already marked by smaller primes.
                // The index is long since i * i leaves the int range from i = 46341.
                for (long j = (long)i * i; j <= n; j += i) composite[j] = true;
            }
            return count;
        }
    }

    /// <summary>
    /// A mutable struct stored directly in the array, so code that updates a body must go through a
    /// ref to its element; a plain local would change a copy.
    /// </summary>
    public struct Body
    {
        public double X, Y, Z, Vx, Vy, Vz, Mass;
    }

    public static class NBody
    {
        /// <summary>
        /// With distances in astronomical units and times in years, the gravitational constant
        /// times the solar mass is 4π², so no separate constant appears in the formulas.
        /// </summary>
        const double SolarMass = 4 * Math.PI * Math.PI;
        /// <summary>
        /// Turns the velocities below from per day to per year, the time unit of SolarMass and dt.
        /// </summary>
        const double DaysPerYear = 365.24;

        /// <summary>
        /// Builds a new array on each call, because Advance changes the bodies in place and each
        /// run must begin from the same state. Body 0 keeps zero position and velocity.
        /// </summary>
        static Body[] Start()
        {
            var b = new Body[5];
            b[0].Mass = SolarMass;
            b[1] = new Body { X = 4.84143144246472090e+00, Y = -1.16032004402742839e+00, Z = -1.03622044471123109e-01, Vx = 1.66007664274403694e-03 * DaysPerYear, Vy = 7.69901118419740425e-03 * DaysPerYear, Vz = -6.90460016972063023e-05 * DaysPerYear, Mass = 9.54791938424326609e-04 * SolarMass };
            b[2] = new Body { X = 8.34336671824457987e+00, Y = 4.12479856412430479e+00, Z = -4.03523417114321381e-01, Vx = -2.76742510726862411e-03 * DaysPerYear, Vy = 4.99852801234917238e-03 * DaysPerYear, Vz = 2.30417297573763929e-05 * DaysPerYear, Mass = 2.85885980666130812e-04 * SolarMass };
            b[3] = new Body { X = 1.28943695621391310e+01, Y = -1.51111514016986312e+01, Z = -2.23307578892655734e-01, Vx = 2.96460137564761618e-03 * DaysPerYear, Vy = 2.37847173959480950e-03 * DaysPerYear, Vz = -2.96589568540237556e-05 * DaysPerYear, Mass = 4.36624404335156298e-05 * SolarMass };
            b[4] = new Body { X = 1.53796971148509165e+01, Y = -2.59193146099879641e+01, Z = 1.79258772950371181e-01, Vx = 2.68067772490389322e-03 * DaysPerYear, Vy = 1.62824170038242295e-03 * DaysPerYear, Vz = -9.51592254519715870e-05 * DaysPerYear, Mass = 5.15138902046611451e-05 * SolarMass };
            return b;
        }

        /// <summary>
        /// One time step in two passes: velocities from all pairs first, then positions. Moving a
        /// body inside the pair loop would let later pairs see a mix of old and new positions.
        /// </summary>
        static void Advance(Body[] bodies, double dt)
        {
            for (int i = 0; i < bodies.Length; i++)
            {
                ref var a = ref bodies[i];
                // Starting at i + 1 visits each pair once, 10 pairs for 5 bodies, and both
                // partners are updated with opposite signs.
                for (int j = i + 1; j < bodies.Length; j++)
                {
                    ref var b = ref bodies[j];
                    double dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
                    double d2 = dx * dx + dy * dy + dz * dz;
                    // d2 * sqrt(d2) is the cubed distance: the inverse-square law plus one factor
                    // that normalises dx, dy and dz. Two bodies at the same point would divide by
                    // zero.
                    double mag = dt / (d2 * Math.Sqrt(d2));
                    a.Vx -= dx * b.Mass * mag; a.Vy -= dy * b.Mass * mag; a.Vz -= dz * b.Mass * mag;
                    b.Vx += dx * a.Mass * mag; b.Vy += dy * a.Mass * mag; b.Vz += dz * a.Mass * mag;
                }
            }
            for (int i = 0; i < bodies.Length; i++)
            {
                ref var a = ref bodies[i];
                a.X += dt * a.Vx; a.Y += dt * a.Vy; a.Z += dt * a.Vz;
            }
        }

        /// <summary>
        /// Kinetic energy of each body minus the potential of each pair. It only reads, so copying
        /// the structs into locals is harmless here.
        /// </summary>
        static double Energy(Body[] bodies)
        {
            double e = 0;
            for (int i = 0; i < bodies.Length; i++)
            {
                var a = bodies[i];
                e += 0.5 * a.Mass * (a.Vx * a.Vx + a.Vy * a.Vy + a.Vz * a.Vz);
                for (int j = i + 1; j < bodies.Length; j++)
                {
                    var b = bodies[j];
                    double dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
                    e -= a.Mass * b.Mass / Math.Sqrt(dx * dx + dy * dy + dz * dz);
                }
            }
            return e;
        }

        public static long Run(int steps)
        {
            var bodies = Start();
            for (int s = 0; s < steps; s++) Advance(bodies, 0.01);
            // Scaling before the cast keeps nine decimals, so a small numeric difference between
            // the two sides shows in the checksum.
            return (long)(Energy(bodies) * 1e9);
        }
    }

    public static class Strings
    {
        public static long Run(int n)
        {
            var sb = new StringBuilder();
            long total = 0;
            for (int i = 0; i < n; i++)
            {
                sb.Append("item").Append(i).Append(':').Append(i % 7 == 0 ? "seven" : "other").Append(';');
                // Adds the length before clearing, and the return adds what is left, so the
                // threshold does not affect the result. For n = 1, "item0:seven;" gives 12 and
                // "k0" gives 2, in total 14.
                if (sb.Length > 4096) { total += sb.Length; sb.Clear(); }
                var s = "k" + i;
                total += s.Length;
            }
            return total + sb.ToString().Length;
        }
    }

    public static class Collections
    {
        public static long Run(int n)
        {
            var counts = new Dictionary<int, int>();
            var list = new List<int>();
            for (int i = 0; i < n; i++)
            {
                // 7919 and 1000 share no factor, so the first 1000 passes give 1000 different
                // keys: 0, 919, 838 and so on. From i = 271182 the product wraps and a key can be
                // negative.
                int key = (i * 7919) % 1000;
                counts[key] = counts.TryGetValue(key, out var c) ? c + 1 : 1;
                list.Add(key ^ i);
            }
            list.Sort();
            long sum = 0;
            foreach (var v in list) sum += v;
            foreach (var kv in counts) sum += kv.Key * kv.Value;
            // Samples every third element, so the result depends on the sort above; the two sums
            // before it do not depend on order.
            for (int i = 0; i < list.Count; i += 3) if (counts.ContainsKey(list[i] % 1000)) sum++;
            return sum;
        }
    }

    public interface IArea { double Area(); }
    /// <summary>
    /// Circle does not override Sides and so counts 0, which gives the loop both inherited and
    /// overridden targets.
    /// </summary>
    public abstract class Shape : IArea { public abstract double Area(); public virtual int Sides => 0; }
    public sealed class Square : Shape { public double S; public override double Area() => S * S; public override int Sides => 4; }
    public sealed class Circle : Shape { public double R; public override double Area() => 3.14159 * R * R; }
    public sealed class Triangle : Shape { public double B, H; public override double Area() => 0.5 * B * H; public override int Sides => 3; }

    public static class Dispatch
    {
        /// <summary>
        /// For n = 3 each shape is hit once through the base class and once through the interface:
        /// twice 13.14159 truncates to 26, plus 4 + 0 + 3 sides gives 33.
        /// </summary>
        public static long Run(int n)
        {
            Shape[] shapes = { new Square { S = 2 }, new Circle { R = 1 }, new Triangle { B = 3, H = 4 } };
            // Array covariance: the same array under the interface type, with no copy.
            IArea[] areas = shapes;
            double total = 0; long sides = 0;
            for (int i = 0; i < n; i++)
            {
                var s = shapes[i % 3];
                total += s.Area();
                sides += s.Sides;
                total += areas[(i + 1) % 3].Area();
            }
            return (long)total + sides;
        }
    }

    public static class Delegates
    {
        /// <summary>
        /// Mixes lambdas without captures, one that captures bias and a method group; i &amp; 3
        /// cycles through the four. For n = 4 the results 1, 2, -1 and 6 sum to 8.
        /// </summary>
        public static long Run(int n)
        {
            int bias = 3;
            Func<int, int>[] fs = { x => x + 1, x => x * 2, x => x - bias, Twice };
            long acc = 0;
            for (int i = 0; i < n; i++) acc += fs[i & 3](i);
            return acc;
        }
        static int Twice(int x) => x << 1;
    }

    /// <summary>Delegates made in the loop: a closure each pass, and a method of a long-lived object bound again.</summary>
    public static class DelegateMaking
    {
        public static long Run(int n)
        {
            var counter = new Counter();
            long acc = 0;
            for (int i = 0; i < n; i++)
            {
                // Declared inside the loop, so each pass captures its own variable and needs a new
                // closure object.
                int k = i & 7;
                Func<int, int> shifted = x => x + k;
                Func<int, int> step = counter.Step;
                acc += shifted(i) + step(k);
            }
            return acc;
        }

        sealed class Counter
        {
            /// <summary>
            /// Carries over between passes, so each step result depends on the earlier ones: n = 3
            /// adds 0, 2 + 1 and 4 + 3, giving 10.
            /// </summary>
            int _total;
            public int Step(int x) => _total += x;
        }
    }

    public sealed class Particle
    {
        public int X, Y;
        public Particle(int x, int y) { X = x; Y = y; }
    }

    public static class Allocation
    {
        public static long Run(int n)
        {
            long sum = 0;
            Particle? last = null;
            for (int i = 0; i < n; i++)
            {
                var p = new Particle(i, i ^ 5);
                sum += p.X - p.Y;
                // Every 256th object outlives its pass, and its X enters the result. For n = 2 the
                // sum is -5 - 3 and last.X is 0, giving -8.
                if ((i & 255) == 0) last = p;
            }
            return sum + (last?.X ?? 0);
        }

        /// <summary>Allocates and keeps n objects, for measuring memory per object.</summary>
        public static object Keep(int n)
        {
            // Returning the array keeps all n objects reachable while ObjectMemory reads the
            // allocation counter. ObjectMemory finds this method by name.
            var kept = new Particle[n];
            for (int i = 0; i < n; i++) kept[i] = new Particle(i, i);
            return kept;
        }
    }

    public struct Pt { public int X, Y; }

    /// <summary>Copies of a small struct: into array elements, out of them, boxed and unboxed.</summary>
    public static class ValueCopies
    {
        public static long Run(int n)
        {
            var kept = new Pt[64];
            long sum = 0;
            for (int i = 0; i < n; i++)
            {
                var q = new Pt { X = i, Y = i ^ 3 };
                kept[i & 63] = q;
                // Early passes can read slots not yet written, which hold zeros: i = 1 reads slot
                // 7. The mask keeps the index within 0 to 63 even if the product wraps.
                var p = kept[(i * 7) & 63];
                // The box holds its own copy, so the increment below must not show in it.
                object boxed = p;
                p.X++;
                sum += p.X - ((Pt)boxed).Y;
            }
            return sum;
        }
    }

    public interface IAdder { int Add(int a, int b); }
    /// <summary>
    /// Must compute the same as Calls.Add, because CallCostBenchmark checks the virtual and
    /// interface loops against the native static result.
    /// </summary>
    public class Adder : IAdder { public virtual int Add(int a, int b) => a + b + 1; }

    public static class Calls
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        static int Add(int a, int b) => a + b + 1;

        /// <summary>
        /// Each result feeds the next call, so no call can be dropped: n = 3 gives 1, 3, 6. The int
        /// wraps for large n, identically on both sides.
        /// </summary>
        public static long Static(int n) { int acc = 0; for (int i = 0; i < n; i++) acc = Add(acc, i); return acc; }
        public static long Virtual(int n) { var a = new Adder(); int acc = 0; for (int i = 0; i < n; i++) acc = a.Add(acc, i); return acc; }
        public static long Interface(int n) { IAdder a = new Adder(); int acc = 0; for (int i = 0; i < n; i++) acc = a.Add(acc, i); return acc; }
        /// <summary>
        /// A chain through the host method, acc * 31 + i: n = 3 gives 0, 1, 33.
        /// </summary>
        public static long Host(int n) { int acc = 0; for (int i = 0; i < n; i++) acc = HostTarget.Mix(acc, i); return acc; }
    }

    // A behaviour as the shell drives it: host code calls its Update every frame through a delegate bound to it.
    public sealed class Behaviour
    {
        /// <summary>
        /// Changed by Count and Step, while Update leaves it alone, so Update's time is the cost of
        /// entry only.
        /// </summary>
        public int Frames;
        // not inlined: the native side pays a real call per frame, as the interpreted side does
        [MethodImpl(MethodImplOptions.NoInlining)] public void Update() { }
        [MethodImpl(MethodImplOptions.NoInlining)] public void Count() { Frames++; }
        [MethodImpl(MethodImplOptions.NoInlining)] public void Step(int by) { Frames += by; }
    }

    // Loops calling a host method of each common argument shape; both sides run the same loop.
    public static class HostShapes
    {
        public static long Int1(int n) { int acc = 0; for (int i = 0; i < n; i++) acc = HostTarget.Int1(acc ^ i); return acc; }
        /// <summary>
        /// The constants make each step acc * 31 + i + 2: n = 2 gives 2, then 65.
        /// </summary>
        public static long Int4(int n) { int acc = 0; for (int i = 0; i < n; i++) acc = HostTarget.Int4(acc, i, 3, 5); return acc; }
        public static long Long2(int n) { long acc = 0; for (int i = 0; i < n; i++) acc = HostTarget.Long2(acc, i); return acc; }
        /// <summary>
        /// Halving acc and adding at most 15 keeps it below 30, so the scaled value fits a long and
        /// keeps three decimals. Double2 works the same way.
        /// </summary>
        public static long Float2(int n) { float acc = 0; for (int i = 0; i < n; i++) acc = HostTarget.Float2(acc, i & 15); return (long)(acc * 1000); }
        public static long Double2(int n) { double acc = 0; for (int i = 0; i < n; i++) acc = HostTarget.Double2(acc, i & 15); return (long)(acc * 1000); }
        public static long Object1(int n) { object o = "shape"; long acc = 0; for (int i = 0; i < n; i++) acc += HostTarget.Object1(o); return acc; }
        /// <summary>
        /// Each call adds 3. A float counts such whole numbers exactly up to 2^24, well above the
        /// 300,000 that 100,000 calls reach.
        /// </summary>
        public static long Struct1(int n) { var v = new System.Numerics.Vector2(1, 2); float acc = 0; for (int i = 0; i < n; i++) acc += HostTarget.Struct1(v); return (long)acc; }
    }

    // The same element loop over a span and over the array under it; Windows slices, copies into stackalloc'd memory and parses.
    public static class SpanWork
    {
        /// <summary>
        /// A new array per call, since both element loops write into it; the values repeat 0 to 16.
        /// </summary>
        static int[] Data(int n) { var d = new int[n]; for (int i = 0; i < n; i++) d[i] = i % 17; return d; }

        public static long OverSpan(int n)
        {
            Span<int> s = Data(n);
            long t = 0;
            // The additions pile up as 0, 1, 3, 6 over the four rounds, so an element e
            // contributes 4e + 10: n = 2 gives 10 + 14 = 24.
            for (int r = 0; r < 4; r++)
                for (int i = 0; i < s.Length; i++) { s[i] = s[i] + r; t += s[i]; }
            return t;
        }

        public static long OverArray(int n)
        {
            var a = Data(n);
            long t = 0;
            for (int r = 0; r < 4; r++)
                for (int i = 0; i < a.Length; i++) { a[i] = a[i] + r; t += a[i]; }
            return t;
        }

        public static long Windows(int n)
        {
            ReadOnlySpan<int> all = Data(n);
            // Allocated once outside the loop: stackalloc memory is released only when the method
            // returns, so one per pass would keep growing the stack.
            Span<int> window = stackalloc int[8];
            long t = 0;
            // Takes whole windows only; for n = 20 the last 4 elements are left out.
            for (int start = 0; start + 8 <= all.Length; start += 8)
            {
                all.Slice(start, 8).CopyTo(window);
                foreach (var v in window) t += v;
            }
            ReadOnlySpan<char> text = " 12, 345 ,6789 ";
            // Each pass parses 12, 345 and 6789 and adds 7146; below n = 64 there is none.
            for (int k = 0; k < n / 64; k++)
            {
                var rest = text;
                while (!rest.IsEmpty)
                {
                    int comma = rest.IndexOf(',');
                    var part = comma < 0 ? rest : rest.Slice(0, comma);
                    t += int.Parse(part.Trim());
                    // After the last number there is no comma, and the empty default span ends the
                    // inner loop.
                    rest = comma < 0 ? default : rest.Slice(comma + 1);
                }
            }
            return t;
        }
    }
}
