/*
 * Checks that value type binders, which let the interpreter handle vectors, quaternions and
 * protected integers through registered handlers, give the same results as native code. One math
 * script is compiled once and loaded into a new domain for each run, with or without binders, and
 * its result arrays are compared. Further tests look at which handler wins when several are
 * registered, how the quaternion binder finds the vector one, and how values are laid out in
 * blocks. Registration order matters throughout, since the first registration for an operator or
 * type is kept.
 */
using Corrin.Runtime;
using Hearth.Core;
using Mirvane.Core;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Bridges;

public class ValueTypeBinderTests
{
    // Every bound member, including in-place construction of locals, and the equality tolerances at their edges.
    private const string MathSource = """
        using Hearth.Core;
        namespace HotUpdateScripts;
        public static class VectorMath
        {
            public static float[] Vector3s()
            {
                var r = new List<float>();
                void Add(Vector3 v) { r.Add(v.x); r.Add(v.y); r.Add(v.z); }
                Vector3 a = new Vector3(1.1f, -2.3f, 0.7f);
                var b = new Vector3(0.3f, 4.9f);
                Vector3 c;
                c = new Vector3(3f, 0.1f, -9.25f);
                Add(a); Add(b); Add(c);
                Add(a + b); Add(a - c); Add(a * 0.3f); Add(1.7f * b); Add(c / 3f); Add(-a);
                r.Add(a == b ? 1 : 0); r.Add(a != b ? 1 : 0);
                r.Add(a == a + new Vector3(1e-6f, 0, 0) ? 1 : 0); r.Add(a == a + new Vector3(1e-4f, 0, 0) ? 1 : 0);
                r.Add(Vector3.Dot(a, c)); Add(Vector3.Cross(a, c)); r.Add(Vector3.Distance(a, c));
                r.Add(a.magnitude); r.Add(c.sqrMagnitude); Add(c.normalized); Add(Vector3.one); Add(Vector3.zero);
                // results written over an argument's own local, and a result read at once by the next operation
                var d = a;
                d = d - c; Add(d); d = -d; Add(d); d = d.normalized; Add(d); d = 2.5f * d; Add(d); d = d / 3f; Add(d);
                d = Vector3.Cross(d, a); Add(d); d = d + d; Add(d); Add(a - b * 2f + c / 4f - -c);
                return r.ToArray();
            }

            public static float[] Quaternions()
            {
                var r = new List<float>();
                void Add(Quaternion q) { r.Add(q.x); r.Add(q.y); r.Add(q.z); r.Add(q.w); }
                void Add3(Vector3 v) { r.Add(v.x); r.Add(v.y); r.Add(v.z); }
                var p = Quaternion.Euler(30f, 45f, -10f);
                var q = Quaternion.Euler(new Vector3(5f, 170f, 80f));
                Quaternion s;
                s = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f);
                Add(p); Add(q); Add(s); Add(p * q); Add3(p * new Vector3(1f, 2f, 3f));
                s = s * p; Add(s); s = s * s; Add(s); Add(p * q * s);
                r.Add(p == q ? 1 : 0); r.Add(p != q ? 1 : 0); r.Add(p == p ? 1 : 0);
                r.Add(Quaternion.Dot(p, q)); r.Add(Quaternion.Angle(p, q)); Add3(q.eulerAngles); Add(Quaternion.identity);
                return r.ToArray();
            }

            public static float[] Vector2s()
            {
                var r = new List<float>();
                void Add(Vector2 v) { r.Add(v.x); r.Add(v.y); }
                var a = new Vector2(1.5f, -0.25f);
                Vector2 b;
                b = new Vector2(7.1f, 3.3f);
                Add(a + b); Add(a - b); Add(a * 3f); Add(0.5f * b); Add(b / 7f); Add(-a);
                Vector3 widened = a;
                r.Add(widened.x); r.Add(widened.y); r.Add(widened.z);
                Vector2 narrowed = new Vector3(1f, 2f, 3f);
                Vector3 back = narrowed;
                Add(narrowed); r.Add(back.z);
                r.Add(a == a + new Vector2(1e-6f, 0f) ? 1 : 0); r.Add(a == a + new Vector2(1e-4f, 0f) ? 1 : 0);
                r.Add(a != b ? 1 : 0);
                r.Add(Vector2.Dot(a, b)); r.Add(Vector2.Distance(a, b));
                r.Add(b.magnitude); r.Add(b.sqrMagnitude); Add(b.normalized); Add(Vector2.one); Add(Vector2.zero);
                var d = a;
                d = d - b; Add(d); d = -d; Add(d); d = d.normalized; Add(d); d = 2.5f * d; Add(d); d = d / 3f; Add(d);
                d = d * 1.5f; Add(d); d = d + d; Add(d); Add(a - b * 2f + d / 4f);
                return r.ToArray();
            }

            public static int[] Protected(int seed)
            {
                Mirvane.Core.ProtectedInt a = seed, b = 7;
                var sum = a + b;
                var diff = a - b;
                var product = a * b;
                var quotient = a / b;
                return [sum, diff, product, quotient, a == b ? 1 : 0, a != b ? 1 : 0, a < b ? 1 : 0, a > b ? 1 : 0, sum.Value];
            }

            public static object EulerTwice(Quaternion q) { var first = q.eulerAngles; return q.eulerAngles; }
        }
        """;

    /// <summary>
    /// Compiled once for the class and shared by its tests; domains are loaded from it separately,
    /// so handlers registered in one test don't reach another. It needs no behaviour support
    /// because the script holds static methods alone.
    /// </summary>
    private static readonly CodePackage Package = CodePackageCompiler.Compile(MathSource, "BinderMath", withMBehaviour: false);

    /// <summary>
    /// Names of script methods that take no arguments and return float[]. Protected is left out
    /// because it takes a seed and returns int[]; it has its own test.
    /// </summary>
    public static TheoryData<string> Groups => new() { "Vector3s", "Quaternions", "Vector2s" };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Bound_math_is_bit_identical_to_native_and_to_the_unbound_interpreter(string method)
    {
        // The yardstick: the same compiled package run as ordinary host code.
        var native = (float[])HotDomains.InvokeNative(HotDomains.LoadNative(Package), "HotUpdateScripts.VectorMath", method)!;
        var bound = (float[])HotDomains.Load(Package, d => new RegisterValueTypeBinder().Register(d)).Invoke("HotUpdateScripts.VectorMath", method, null)!;
        // the reference form runs every handler through its routine (arguments and results as host objects)
        var routines = (float[])HotDomains.Load(Package, Corrin.Runtime.JitFlags.NoJIT, d => new RegisterValueTypeBinder().Register(d)).Invoke("HotUpdateScripts.VectorMath", method, null)!;
        // No binder at all, so vectors go through the interpreter's general handling. This shows
        // whether a difference comes from the binders or from the interpreter.
        var unbound = (float[])HotDomains.Load(Package).Invoke("HotUpdateScripts.VectorMath", method, null)!;

        // Compares bit patterns because float equality would let 0 and -0 pass as equal. A handler
        // that computes in another order or precision and is off in the last bit fails as well.
        Assert.Equal(Bits(native), Bits(bound));
        Assert.Equal(Bits(native), Bits(routines));
        Assert.Equal(Bits(native), Bits(unbound));
    }

    [Fact]
    public void The_binder_handlers_are_what_interpreted_calls_run()
    {
        // Redirections keep the first registration: a later one for the same operator must not be seen.
        var domain = HotDomains.Load(Package, d => new RegisterValueTypeBinder().Register(d),
            d => d.RegisterRedirection(typeof(Vector3).GetMethod("op_Addition"), (ref Corrin.Interop.RedirectionCall c) => c.Return(new Vector3(99f, 99f, 99f))));
        // The binder registers its addition before the fake one that returns 99, so the fake must
        // stay unseen.
        var result = (float[])domain.Invoke("HotUpdateScripts.VectorMath", "Vector3s", null)!;
        // Index 9 is the x of a + b: the script first adds a, b and c with three floats each,
        // filling 0 to 8. The expected value is 1.1 + 0.3.
        Assert.Equal(1.1f + 0.3f, result[9]);

        // The counter-check: with no binder the same fake is the first registration and must show
        // up as 99. Without this, the assert above could pass merely because the fake never
        // worked.
        var unbound = HotDomains.Load(Package,
            d => d.RegisterRedirection(typeof(Vector3).GetMethod("op_Addition"), (ref Corrin.Interop.RedirectionCall c) => c.Return(new Vector3(99f, 99f, 99f))));
        Assert.Equal(99f, ((float[])unbound.Invoke("HotUpdateScripts.VectorMath", "Vector3s", null)!)[9]);
    }

    [Fact]
    public void Without_a_vector3_binder_quaternion_results_are_boxed_vectors_and_the_lookup_is_made_once()
    {
        // Kept in a variable so that its lookup state can be read after the run.
        var binder = new QuaternionBinder();
        var domain = HotDomains.Load(Package, d => d.RegisterValueTypeBinder(typeof(Quaternion), binder));
        var q = Quaternion.Euler(10f, 20f, 30f);

        // EulerTwice reads the angles twice and returns the second result, so the value checked
        // comes from a read made after the lookup was already done.
        var result = domain.Invoke("HotUpdateScripts.VectorMath", "EulerTwice", null, q);

        Assert.Equal(q.eulerAngles, Assert.IsType<Vector3>(result));
        // The flag and the null together mean "looked and found none". The null alone could not be
        // told from a lookup that had not been made yet, and the flag is what spares a second
        // search.
        Assert.True(binder.vector3BinderGot);
        Assert.Null(binder.vector3Binder);
    }

    [Fact]
    public void With_a_vector3_binder_registered_first_the_quaternion_binder_finds_it()
    {
        var quaternions = new QuaternionBinder();
        // The second callback offers another quaternion binder after the first has registered one,
        // to show that the later one doesn't replace it.
        var domain = HotDomains.Load(Package, d => new RegisterValueTypeBinder().Register(d), d => d.RegisterValueTypeBinder(typeof(Quaternion), quaternions));
        // RegisterValueTypeBinder registered its own quaternion binder first; the one here is refused and stays unused
        Assert.NotSame(quaternions, domain.GetHostTypeInfo(typeof(Quaternion)).ValueTypeBinder);
        // The binder in use has to be fetched from the domain, as the one made above is not it.
        var registered = (QuaternionBinder)domain.GetHostTypeInfo(typeof(Quaternion)).ValueTypeBinder!;

        // Runs a read of the angles, which returns a vector, before the binder's vector field is
        // checked.
        domain.Invoke("HotUpdateScripts.VectorMath", "EulerTwice", null, Quaternion.identity);

        Assert.IsType<Vector3Binder>(registered.vector3Binder);
    }

    [Fact]
    public void Value_blocks_hold_one_float_slot_per_component_in_order()
    {
        // Slots 0, 1 and 2 must hold x, y and z. Distinct numbers are used so that swapped
        // components would show.
        var block = new Vector3Binder().Write(new Vector3(1f, 2f, 3f));
        Assert.Equal([1f, 2f, 3f], new[] { block.GetFloat(0), block.GetFloat(1), block.GetFloat(2) });
        // Written by one binder and read by another, so a block must carry the whole value and not
        // lean on the binder that made it.
        Assert.Equal(new Quaternion(1f, 2f, 3f, 4f), new QuaternionBinder().Read(new QuaternionBinder().Write(new Quaternion(1f, 2f, 3f, 4f))));
        Assert.Equal(new Vector2(5f, 6f), new Vector2Binder().Read(new Vector2Binder().Write(new Vector2(5f, 6f))));
    }

    [Fact]
    public void Protected_integers_compute_as_natively_and_their_blocks_carry_only_the_encoded_words()
    {
        // With the seed 123456 and 7 the script yields 123463, 123449, 864192 and 17636 (whole
        // division), then 0, 1, 0, 1 for the comparisons, and 123463 again through Value.
        var native = (int[])HotDomains.InvokeNative(HotDomains.LoadNative(Package), "HotUpdateScripts.VectorMath", "Protected", 123456)!;
        var bound = (int[])HotDomains.Load(Package, d => new RegisterValueTypeBinder().Register(d)).Invoke("HotUpdateScripts.VectorMath", "Protected", null, 123456)!;
        Assert.Equal(native, bound);

        var binder = new ProtectedIntBinder();
        var block = binder.Write(new ProtectedInt(123456));
        Assert.Equal(123456, binder.Read(block).Value);
        // Reads each slot of the block as an integer; the plain number must not be among them,
        // though reading through the binder gives it back.
        Assert.DoesNotContain(123456, Enumerable.Range(0, block.Count).Select(block.GetInt));
    }

    /// <summary>
    /// Reinterprets each float's 32 bits as an integer without converting the number: 1 becomes
    /// 1065353216, and 0 and -0 become 0 and -2147483648.
    /// </summary>
    private static int[] Bits(float[] values) => values.Select(BitConverter.SingleToInt32Bits).ToArray();
}
