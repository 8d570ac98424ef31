/*
 * Runs one vector-heavy hot script as native code, under the interpreter with the value type
 * binder in three JIT modes, and under the interpreter without it, then compares the float results
 * as raw bits. The script's methods record component values into a list at the moments where a
 * shared box could leak a later write into an earlier copy. The native run sets the expected
 * values, so no numbers are written down here. A separate test checks that a handler whose
 * delegate does not match its method is rejected while the binder is being registered.
 */
using Corrin.Runtime;
using Hearth.Core;
using Mirvane.Core;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Bridges;

/// <summary>
/// Bound engine structs are held one box per local, which host calls read in place and write their results into.
/// Each case copies, stores or changes a vector while another location holds it; native, bound and unbound runs must
/// agree bit for bit.
/// </summary>
public class BoundValueTests
{
    /// <summary>
    /// OrderOfEvaluation shows what a wrong alias would cost: with p = (1, 2, 3) and v = (0.5,
    /// -0.25, 0.125), Dot(p, p = p + v) must use the old p on the left and give 1.5 + 3.5 + 9.375 =
    /// 14.375. If the sum were written into p's box before the left operand was read, the result
    /// would be 15.078125. Copies covers the same hazard for elements, fields, statics, boxes and
    /// arguments, while its ref cases must see the change.
    /// </summary>
    private const string Source = """
        using Hearth.Core;
        namespace HotUpdateScripts;
        public class Holder { public Vector3 Field; public static Vector3 Static; }
        public static class Aliasing
        {
            static void Add(System.Collections.Generic.List<float> r, Vector3 v) { r.Add(v.x); r.Add(v.y); r.Add(v.z); }
            static Vector3 Touch(float f) => new Vector3(f, f, f);
            static Vector3 Twice(Vector3 v) { v = v + v; return v; }
            static void Grow(ref Vector3 v) => v = v * 2f;

            public static float[] Copies()
            {
                var r = new System.Collections.Generic.List<float>();
                var p = new Vector3(1f, 2f, 3f);
                var v = new Vector3(0.5f, -0.25f, 0.125f);
                var copy = p;                  // a copy, then the original changes in place
                p = p + v;
                Add(r, copy); Add(r, p);
                var arr = new Vector3[2];
                arr[0] = p;                    // an element, a field and a static keep what they were given
                var h = new Holder { Field = p };
                Holder.Static = p;
                p = p * 3f;
                Add(r, arr[0]); Add(r, h.Field); Add(r, Holder.Static); Add(r, p);
                object boxed = p;              // a box and what was unboxed from it are separate values
                var back = (Vector3)boxed;
                back = back - v;
                Add(r, (Vector3)boxed); Add(r, back);
                var passed = Twice(p);         // an argument changed by the callee
                Add(r, p); Add(r, passed);
                Grow(ref p);                   // changed through a reference
                Add(r, p);
                ref Vector3 alias = ref p;
                p = p + v;
                Add(r, alias);
                return r.ToArray();
            }

            public static float[] OrderOfEvaluation()
            {
                var r = new System.Collections.Generic.List<float>();
                var p = new Vector3(1f, 2f, 3f);
                var v = new Vector3(0.5f, -0.25f, 0.125f);
                // p is read before it is assigned in the same expression, and before a field of it is stored
                r.Add(Vector3.Dot(p, p = p + v));
                r.Add(Vector3.Dot(p, Touch(p.x = 7f)));
                Add(r, p);
                var q = p;
                r.Add(Vector3.Distance(q, q = new Vector3(9f, 8f, 7f)));
                Add(r, q);
                var n = (p + q).normalized;   // a temporary's own member, then its result in place
                n = n.normalized * n.magnitude;
                Add(r, n);
                // results read at once by the next call, nested: each is read before the next is written
                Add(r, -(p + v * 2f));
                Add(r, p * 2f + v * 3f);
                r.Add(Vector3.Dot(-(v * 2f), p + q * 0.5f));
                // a factor chosen by a branch: two constants meet at the call, neither is the call's own
                Add(r, v * (p.x > 0f ? 2f : 3f));
                Add(r, (v / (q.y < 0f ? 4f : 5f)) * 0.25f);
                return r.ToArray();
            }

            public static float[] Loop(int steps)
            {
                var p = new Vector3(1f, 2f, 3f);
                var v = new Vector3(0.5f, -0.25f, 0.125f);
                float sum = 0f;
                var seen = new Vector3[steps];
                for (int i = 0; i < steps; i++)
                {
                    p = p + v * 0.01f;
                    seen[i] = p;
                    sum += Vector3.Dot(p, v);
                    v = (v + p).normalized;
                }
                var r = new System.Collections.Generic.List<float> { sum };
                foreach (var s in seen) Add(r, s);
                return r.ToArray();
            }
        }
        """;

    /// <summary>
    /// Compiled once and shared, while the loads below create a new domain or assembly, so
    /// Holder.Static starts fresh in the runs being compared.
    /// </summary>
    private static readonly CodePackage Package = CodePackageCompiler.Compile(Source, "BoundValues", withMBehaviour: false);

    /// <summary>
    /// These strings are looked up as method names on HotUpdateScripts.Aliasing, so renaming a
    /// method in the source means renaming it here too.
    /// </summary>
    public static TheoryData<string> Cases => new() { "Copies", "OrderOfEvaluation", "Loop" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bound_vectors_keep_value_semantics_like_native_code(string method)
    {
        // Loop takes a step count; its 50 rounds feed p and v back into each other, so a single
        // wrong bit early on would spread into later entries.
        object?[] args = method == "Loop" ? [50] : [];
        var native = Bits((float[])HotDomains.InvokeNative(HotDomains.LoadNative(Package), "HotUpdateScripts.Aliasing", method, args)!);
        // on demand and with inlining the typed handlers are bound; the reference form runs their routines
        foreach (var flags in new[] { JitFlags.JITOnDemand, JitFlags.JITImmediately | JitFlags.ForceInline, JitFlags.NoJIT })
        {
            // A new domain per mode keeps code prepared under one set of flags out of the next,
            // and the binder is registered before the first call.
            var bound = (float[])HotDomains.Load(Package, flags, d => new RegisterValueTypeBinder().Register(d)).Invoke("HotUpdateScripts.Aliasing", method, null, args)!;
            // SequenceEqual inside Assert.True lets the failure message name the flags that
            // diverged.
            Assert.True(native.SequenceEqual(Bits(bound)), $"bound, {flags}");
        }
        // Without registrations the vectors take the interpreter's unbound path, which has to
        // produce the same bits.
        var unbound = (float[])HotDomains.Load(Package).Invoke("HotUpdateScripts.Aliasing", method, null, args)!;
        Assert.Equal(native, Bits(unbound));
    }

    [Fact]
    public void A_handler_of_the_wrong_shape_is_refused_at_registration()
    {
        var domain = HotDomains.Load(Package);
        var add = typeof(Vector3).GetMethod("op_Addition")!;
        // No hot method is invoked here, so the exception must come from the registration call
        // itself.
        var e = Assert.Throws<ArgumentException>(() => domain.RegisterValueTypeBinder(typeof(Vector3), new WrongShapeBinder(add)));
        Assert.Contains("Func<Vector3, Vector3, Vector3>", e.Message);
    }

    private sealed class WrongShapeBinder(System.Reflection.MethodInfo add) : Corrin.Interop.ValueTypeBinder<Vector3>
    {
        public override void CopyValueTypeToHost(Corrin.Interop.ValueBlock block, ref Vector3 value) { }
        public override void CopyValueTypeToBlock(ref Vector3 value, Corrin.Interop.ValueBlock block) { }
        /// <summary>
        /// Addition takes two vectors and returns one, but this lambda is a Func&lt;Vector3,
        /// Vector3&gt;, one argument short.
        /// </summary>
        public override void RegisterRedirections(Corrin.Runtime.Domain domain) => RegisterHandler(domain, add, (Vector3 a) => a);
    }

    /// <summary>
    /// Comparing bit patterns is stricter than comparing floats: 0f == -0f holds, yet their bits
    /// are 0 and int.MinValue.
    /// </summary>
    private static int[] Bits(float[] values) => values.Select(BitConverter.SingleToInt32Bits).ToArray();
}
