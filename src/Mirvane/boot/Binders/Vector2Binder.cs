using Corrin.Interop;
using Corrin.Runtime;
using Hearth.Core;
using Mirvane.Core;

/// <summary>
/// Binder of the engine's two-component vector: copies x, y between host values and value blocks, and replaces
/// its most used members (and the conversions to and from the three-component vector) with handlers calling the
/// engine's own operations.
/// </summary>
public sealed class Vector2Binder : ValueTypeBinder<Vector2>
{
    /// <summary>The domain's binder of the three-component vector, or none.</summary>
    public Vector3Binder? vector3Binder;
    /// <summary>Whether <see cref="vector3Binder"/> has been looked up (successfully or not).</summary>
    public bool vector3BinderGot;

    /// <inheritdoc/>
    public override void CopyValueTypeToHost(ValueBlock block, ref Vector2 value)
    {
        value.x = block.GetFloat(0);
        value.y = block.GetFloat(1);
    }

    /// <inheritdoc/>
    public override void CopyValueTypeToBlock(ref Vector2 value, ValueBlock block)
    {
        block.SetFloat(0, value.x);
        block.SetFloat(1, value.y);
    }

    /// <inheritdoc/>
    /// <remarks>Typed handlers, as <see cref="Vector3Binder"/>'s.</remarks>
    public override void RegisterRedirections(Domain domain)
    {
        var w = typeof(Vector2);
        var v = typeof(Vector3);
        var f = typeof(float);
        RegisterHandler(domain, w.GetConstructor([f, f]), New);
        RegisterHandler(domain, w.GetMethod("op_Addition", [w, w]), new InOutFunc<Vector2, Vector2, Vector2>(Add));
        RegisterHandler(domain, w.GetMethod("op_Subtraction", [w, w]), new InOutFunc<Vector2, Vector2, Vector2>(Subtract));
        RegisterHandler(domain, w.GetMethod("op_Multiply", [w, f]), new InValueOutFunc<Vector2, float, Vector2>(Scale));
        RegisterHandler(domain, w.GetMethod("op_Multiply", [f, w]), new ValueInOutFunc<float, Vector2, Vector2>(ScaleLeft));
        RegisterHandler(domain, w.GetMethod("op_Division", [w, f]), new InValueOutFunc<Vector2, float, Vector2>(Divide));
        RegisterHandler(domain, w.GetMethod("op_UnaryNegation", [w]), new InOutFunc<Vector2, Vector2>(Negate));
        RegisterHandler(domain, BoundArgs.Conversion(w, w, v), (Vector2 a) => PushVector3(a));
        RegisterHandler(domain, BoundArgs.Conversion(w, v, w), new InOutFunc<Vector3, Vector2>(Narrow));
        RegisterHandler(domain, w.GetMethod("op_Equality", [w, w]), new InFunc<Vector2, Vector2, bool>(Same));
        RegisterHandler(domain, w.GetMethod("op_Inequality", [w, w]), new InFunc<Vector2, Vector2, bool>(Different));
        RegisterHandler(domain, w.GetMethod("Dot", [w, w]), new InFunc<Vector2, Vector2, float>(Dot));
        RegisterHandler(domain, w.GetMethod("Distance", [w, w]), new InFunc<Vector2, Vector2, float>(Distance));
        RegisterHandler(domain, w.GetProperty("magnitude")?.GetMethod, new ValueFunc<Vector2, float>(Magnitude));
        RegisterHandler(domain, w.GetProperty("sqrMagnitude")?.GetMethod, new ValueFunc<Vector2, float>(SqrMagnitude));
        RegisterHandler(domain, w.GetProperty("normalized")?.GetMethod, new ValueOutFunc<Vector2, Vector2>(Normalized));
        RegisterHandler(domain, w.GetProperty("one")?.GetMethod, One);
        RegisterHandler(domain, w.GetProperty("zero")?.GetMethod, Zero);
    }


    private Vector3 PushVector3(Vector3 value) => BoundArgs.PushVector3(Domain, value, ref vector3Binder, ref vector3BinderGot);

    // The handlers: static methods, so interpreted calls reach them through function pointers; vectors are taken by
    // reference (`in`), read where the interpreter holds them, and vector results are written out (as Vector3Binder's).
    private static Vector2 New(float x, float y) => new(x, y);
    private static void Add(in Vector2 a, in Vector2 b, out Vector2 r) => r = a + b;
    private static void Subtract(in Vector2 a, in Vector2 b, out Vector2 r) => r = a - b;
    private static void Scale(in Vector2 a, float d, out Vector2 r) => r = a * d;
    private static void ScaleLeft(float d, in Vector2 a, out Vector2 r) => r = d * a;
    private static void Divide(in Vector2 a, float d, out Vector2 r) => r = a / d;
    private static void Negate(in Vector2 a, out Vector2 r) => r = -a;
    private static void Narrow(in Vector3 a, out Vector2 r) => r = a;
    private static bool Same(in Vector2 a, in Vector2 b) => a == b;
    private static float Dot(in Vector2 a, in Vector2 b) => Vector2.Dot(a, b);
    private static float Distance(in Vector2 a, in Vector2 b) => Vector2.Distance(a, b);
    private static bool Different(in Vector2 a, in Vector2 b) => a != b;
    private static float Magnitude(ref Vector2 a) => a.magnitude;
    private static float SqrMagnitude(ref Vector2 a) => a.sqrMagnitude;
    private static void Normalized(ref Vector2 a, out Vector2 r) => r = a.normalized;
    private static Vector2 One() => Vector2.one;
    private static Vector2 Zero() => Vector2.zero;
}
