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

    private static readonly Vector2Binder Shared = new();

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
    public override void RegisterRedirections(Domain domain)
    {
        var w = typeof(Vector2);
        var v = typeof(Vector3);
        var f = typeof(float);
        domain.RegisterRedirection(w.GetConstructor([f, f]), NewVector2);
        domain.RegisterRedirection(w.GetMethod("op_Addition", [w, w]), (ref RedirectionCall c) => c.Return(Arg(ref c, 0) + Arg(ref c, 1)));
        domain.RegisterRedirection(w.GetMethod("op_Subtraction", [w, w]), (ref RedirectionCall c) => c.Return(Arg(ref c, 0) - Arg(ref c, 1)));
        domain.RegisterRedirection(w.GetMethod("op_Multiply", [w, f]), (ref RedirectionCall c) => c.Return(Arg(ref c, 0) * c.GetFloat(1)));
        domain.RegisterRedirection(w.GetMethod("op_Multiply", [f, w]), (ref RedirectionCall c) => c.Return(c.GetFloat(0) * Arg(ref c, 1)));
        domain.RegisterRedirection(w.GetMethod("op_Division", [w, f]), (ref RedirectionCall c) => c.Return(Arg(ref c, 0) / c.GetFloat(1)));
        domain.RegisterRedirection(w.GetMethod("op_UnaryNegation", [w]), (ref RedirectionCall c) => c.Return(-Arg(ref c, 0)));
        domain.RegisterRedirection(BoundArgs.Conversion(w, w, v), (ref RedirectionCall c) => PushVector3(ref c, Arg(ref c, 0)));
        domain.RegisterRedirection(BoundArgs.Conversion(w, v, w), (ref RedirectionCall c) => c.Return((Vector2)Vector3Binder.Arg(ref c, 0)));
        domain.RegisterRedirection(w.GetMethod("op_Equality", [w, w]), (ref RedirectionCall c) => c.ReturnBool(Arg(ref c, 0) == Arg(ref c, 1)));
        domain.RegisterRedirection(w.GetMethod("op_Inequality", [w, w]), (ref RedirectionCall c) => c.ReturnBool(Arg(ref c, 0) != Arg(ref c, 1)));
        domain.RegisterRedirection(w.GetMethod("Dot", [w, w]), (ref RedirectionCall c) => c.ReturnFloat(Vector2.Dot(Arg(ref c, 0), Arg(ref c, 1))));
        domain.RegisterRedirection(w.GetMethod("Distance", [w, w]), (ref RedirectionCall c) => c.ReturnFloat(Vector2.Distance(Arg(ref c, 0), Arg(ref c, 1))));
        domain.RegisterRedirection(w.GetProperty("magnitude")?.GetMethod, (ref RedirectionCall c) => c.ReturnFloat(Arg(ref c, 0).magnitude));
        domain.RegisterRedirection(w.GetProperty("sqrMagnitude")?.GetMethod, (ref RedirectionCall c) => c.ReturnFloat(Arg(ref c, 0).sqrMagnitude));
        domain.RegisterRedirection(w.GetProperty("normalized")?.GetMethod, (ref RedirectionCall c) => c.Return(Arg(ref c, 0).normalized));
        domain.RegisterRedirection(w.GetProperty("one")?.GetMethod, (ref RedirectionCall c) => c.Return(Vector2.one));
        domain.RegisterRedirection(w.GetProperty("zero")?.GetMethod, (ref RedirectionCall c) => c.Return(Vector2.zero));
    }

    private static Vector2 Arg(ref RedirectionCall call, int index) => BoundArgs.Read(ref call, index, Shared);

    private void PushVector3(ref RedirectionCall call, Vector3 value) => BoundArgs.PushVector3(ref call, value, ref vector3Binder, ref vector3BinderGot);

    private static void NewVector2(ref RedirectionCall call)
    {
        int a = BoundArgs.FirstConstructorArgument(ref call);
        BoundArgs.Construct(ref call, new Vector2(call.GetFloat(a), call.GetFloat(a + 1)));
    }
}
