using Corrin.Interop;
using Corrin.Runtime;
using Hearth.Core;
using Mirvane.Core;

/// <summary>
/// Binder of the engine's three-component vector: copies x, y, z between host values and value blocks, and
/// replaces the most used operators, constructors and properties with handlers that call the engine's own
/// operations on the components (results stay bit-identical to native code).
/// </summary>
public sealed class Vector3Binder : ValueTypeBinder<Vector3>
{
    /// <inheritdoc/>
    public override void CopyValueTypeToHost(ValueBlock block, ref Vector3 value)
    {
        value.x = block.GetFloat(0);
        value.y = block.GetFloat(1);
        value.z = block.GetFloat(2);
    }

    /// <inheritdoc/>
    public override void CopyValueTypeToBlock(ref Vector3 value, ValueBlock block)
    {
        block.SetFloat(0, value.x);
        block.SetFloat(1, value.y);
        block.SetFloat(2, value.z);
    }

    /// <inheritdoc/>
    /// <remarks>
    /// The handlers are typed (<see cref="ValueTypeBinder.RegisterHandler"/>): interpreted calls read the components
    /// where they lie and write a vector result into the local that receives it.
    /// </remarks>
    public override void RegisterRedirections(Domain domain)
    {
        var v = typeof(Vector3);
        var f = typeof(float);
        RegisterHandler(domain, v.GetConstructor([f, f, f]), New);
        RegisterHandler(domain, v.GetConstructor([f, f]), NewXY);
        RegisterHandler(domain, v.GetMethod("op_Addition", [v, v]), new InOutFunc<Vector3, Vector3, Vector3>(Add));
        RegisterHandler(domain, v.GetMethod("op_Subtraction", [v, v]), new InOutFunc<Vector3, Vector3, Vector3>(Subtract));
        RegisterHandler(domain, v.GetMethod("op_Multiply", [v, f]), new InValueOutFunc<Vector3, float, Vector3>(Scale));
        RegisterHandler(domain, v.GetMethod("op_Multiply", [f, v]), new ValueInOutFunc<float, Vector3, Vector3>(ScaleLeft));
        RegisterHandler(domain, v.GetMethod("op_Division", [v, f]), new InValueOutFunc<Vector3, float, Vector3>(Divide));
        RegisterHandler(domain, v.GetMethod("op_UnaryNegation", [v]), new InOutFunc<Vector3, Vector3>(Negate));
        RegisterHandler(domain, v.GetMethod("op_Equality", [v, v]), new InFunc<Vector3, Vector3, bool>(Same));
        RegisterHandler(domain, v.GetMethod("op_Inequality", [v, v]), new InFunc<Vector3, Vector3, bool>(Different));
        RegisterHandler(domain, v.GetMethod("Dot", [v, v]), new InFunc<Vector3, Vector3, float>(Dot));
        RegisterHandler(domain, v.GetMethod("Cross", [v, v]), new InOutFunc<Vector3, Vector3, Vector3>(Cross));
        RegisterHandler(domain, v.GetMethod("Distance", [v, v]), new InFunc<Vector3, Vector3, float>(Distance));
        RegisterHandler(domain, v.GetProperty("magnitude")?.GetMethod, new ValueFunc<Vector3, float>(Magnitude));
        RegisterHandler(domain, v.GetProperty("sqrMagnitude")?.GetMethod, new ValueFunc<Vector3, float>(SqrMagnitude));
        RegisterHandler(domain, v.GetProperty("normalized")?.GetMethod, new ValueOutFunc<Vector3, Vector3>(Normalized));
        RegisterHandler(domain, v.GetProperty("one")?.GetMethod, One);
        RegisterHandler(domain, v.GetProperty("zero")?.GetMethod, Zero);
    }

    /// <summary>Leaves a vector result the way the interpreter holds bound values.</summary>
    public void Push(ref RedirectionCall call, Vector3 value) => call.Return(value);

    /// <summary>Reads a vector argument; needs no binder instance (a value block is read componentwise).</summary>
    internal static Vector3 Arg(ref RedirectionCall call, int index) => BoundArgs.Read(ref call, index, Shared);

    private static readonly Vector3Binder Shared = new();

    // The handlers: static methods, so interpreted calls reach them through function pointers; vectors are taken by
    // reference (`in`), read where the interpreter holds them, and vector results are written out (returning a 12-byte
    // vector makes the JIT assemble it through memory, a stall per call).
    private static Vector3 New(float x, float y, float z) => new(x, y, z);
    private static Vector3 NewXY(float x, float y) => new(x, y);
    private static void Add(in Vector3 a, in Vector3 b, out Vector3 r) => r = a + b;
    private static void Subtract(in Vector3 a, in Vector3 b, out Vector3 r) => r = a - b;
    private static void Scale(in Vector3 a, float d, out Vector3 r) => r = a * d;
    private static void ScaleLeft(float d, in Vector3 a, out Vector3 r) => r = d * a;
    private static void Divide(in Vector3 a, float d, out Vector3 r) => r = a / d;
    private static void Negate(in Vector3 a, out Vector3 r) => r = -a;
    private static bool Same(in Vector3 a, in Vector3 b) => a == b;
    private static float Dot(in Vector3 a, in Vector3 b) => Vector3.Dot(a, b);
    private static void Cross(in Vector3 a, in Vector3 b, out Vector3 r) => r = Vector3.Cross(a, b);
    private static float Distance(in Vector3 a, in Vector3 b) => Vector3.Distance(a, b);
    private static bool Different(in Vector3 a, in Vector3 b) => a != b;
    private static float Magnitude(ref Vector3 a) => a.magnitude;
    private static float SqrMagnitude(ref Vector3 a) => a.sqrMagnitude;
    private static void Normalized(ref Vector3 a, out Vector3 r) => r = a.normalized;
    private static Vector3 One() => Vector3.one;
    private static Vector3 Zero() => Vector3.zero;
}
