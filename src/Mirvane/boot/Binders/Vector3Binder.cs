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
    public override void RegisterRedirections(Domain domain)
    {
        var v = typeof(Vector3);
        var f = typeof(float);
        domain.RegisterRedirection(v.GetConstructor([f, f, f]), NewVector3);
        domain.RegisterRedirection(v.GetConstructor([f, f]), NewVector3XY);
        domain.RegisterRedirection(v.GetMethod("op_Addition", [v, v]), (ref RedirectionCall c) => c.Return(Arg(ref c, 0) + Arg(ref c, 1)));
        domain.RegisterRedirection(v.GetMethod("op_Subtraction", [v, v]), (ref RedirectionCall c) => c.Return(Arg(ref c, 0) - Arg(ref c, 1)));
        domain.RegisterRedirection(v.GetMethod("op_Multiply", [v, f]), (ref RedirectionCall c) => c.Return(Arg(ref c, 0) * c.GetFloat(1)));
        domain.RegisterRedirection(v.GetMethod("op_Multiply", [f, v]), (ref RedirectionCall c) => c.Return(c.GetFloat(0) * Arg(ref c, 1)));
        domain.RegisterRedirection(v.GetMethod("op_Division", [v, f]), (ref RedirectionCall c) => c.Return(Arg(ref c, 0) / c.GetFloat(1)));
        domain.RegisterRedirection(v.GetMethod("op_UnaryNegation", [v]), (ref RedirectionCall c) => c.Return(-Arg(ref c, 0)));
        domain.RegisterRedirection(v.GetMethod("op_Equality", [v, v]), (ref RedirectionCall c) => c.ReturnBool(Arg(ref c, 0) == Arg(ref c, 1)));
        domain.RegisterRedirection(v.GetMethod("op_Inequality", [v, v]), (ref RedirectionCall c) => c.ReturnBool(Arg(ref c, 0) != Arg(ref c, 1)));
        domain.RegisterRedirection(v.GetMethod("Dot", [v, v]), (ref RedirectionCall c) => c.ReturnFloat(Vector3.Dot(Arg(ref c, 0), Arg(ref c, 1))));
        domain.RegisterRedirection(v.GetMethod("Cross", [v, v]), (ref RedirectionCall c) => c.Return(Vector3.Cross(Arg(ref c, 0), Arg(ref c, 1))));
        domain.RegisterRedirection(v.GetMethod("Distance", [v, v]), (ref RedirectionCall c) => c.ReturnFloat(Vector3.Distance(Arg(ref c, 0), Arg(ref c, 1))));
        domain.RegisterRedirection(v.GetProperty("magnitude")?.GetMethod, (ref RedirectionCall c) => c.ReturnFloat(Arg(ref c, 0).magnitude));
        domain.RegisterRedirection(v.GetProperty("sqrMagnitude")?.GetMethod, (ref RedirectionCall c) => c.ReturnFloat(Arg(ref c, 0).sqrMagnitude));
        domain.RegisterRedirection(v.GetProperty("normalized")?.GetMethod, (ref RedirectionCall c) => c.Return(Arg(ref c, 0).normalized));
        domain.RegisterRedirection(v.GetProperty("one")?.GetMethod, (ref RedirectionCall c) => c.Return(Vector3.one));
        domain.RegisterRedirection(v.GetProperty("zero")?.GetMethod, (ref RedirectionCall c) => c.Return(Vector3.zero));
    }

    /// <summary>Leaves a vector result the way the interpreter holds bound values.</summary>
    public void Push(ref RedirectionCall call, Vector3 value) => call.Return(value);

    /// <summary>Reads a vector argument; needs no binder instance (a value block is read componentwise).</summary>
    internal static Vector3 Arg(ref RedirectionCall call, int index) => BoundArgs.Read(ref call, index, Shared);

    private static readonly Vector3Binder Shared = new();

    private static void NewVector3(ref RedirectionCall call)
    {
        int a = BoundArgs.FirstConstructorArgument(ref call);
        BoundArgs.Construct(ref call, new Vector3(call.GetFloat(a), call.GetFloat(a + 1), call.GetFloat(a + 2)));
    }

    private static void NewVector3XY(ref RedirectionCall call)
    {
        int a = BoundArgs.FirstConstructorArgument(ref call);
        BoundArgs.Construct(ref call, new Vector3(call.GetFloat(a), call.GetFloat(a + 1)));
    }
}
