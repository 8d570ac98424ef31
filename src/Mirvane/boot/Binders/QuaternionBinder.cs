using Corrin.Interop;
using Corrin.Runtime;
using Hearth.Core;
using Mirvane.Core;

/// <summary>
/// Binder of the engine's quaternion: copies x, y, z, w between host values and value blocks, and replaces its
/// most used members with handlers calling the engine's own operations.
/// </summary>
public sealed class QuaternionBinder : ValueTypeBinder<Quaternion>
{
    /// <summary>The domain's binder of the three-component vector, or none.</summary>
    public Vector3Binder? vector3Binder;
    /// <summary>Whether <see cref="vector3Binder"/> has been looked up (successfully or not).</summary>
    public bool vector3BinderGot;

    private static readonly QuaternionBinder Shared = new();

    /// <inheritdoc/>
    public override void CopyValueTypeToHost(ValueBlock block, ref Quaternion value)
    {
        value.x = block.GetFloat(0);
        value.y = block.GetFloat(1);
        value.z = block.GetFloat(2);
        value.w = block.GetFloat(3);
    }

    /// <inheritdoc/>
    public override void CopyValueTypeToBlock(ref Quaternion value, ValueBlock block)
    {
        block.SetFloat(0, value.x);
        block.SetFloat(1, value.y);
        block.SetFloat(2, value.z);
        block.SetFloat(3, value.w);
    }

    /// <inheritdoc/>
    public override void RegisterRedirections(Domain domain)
    {
        var q = typeof(Quaternion);
        var v = typeof(Vector3);
        var f = typeof(float);
        domain.RegisterRedirection(q.GetConstructor([f, f, f, f]), NewQuaternion);
        domain.RegisterRedirection(q.GetMethod("op_Multiply", [q, q]), (ref RedirectionCall c) => c.Return(Arg(ref c, 0) * Arg(ref c, 1)));
        domain.RegisterRedirection(q.GetMethod("op_Multiply", [q, v]), (ref RedirectionCall c) => PushVector3(ref c, Arg(ref c, 0) * Vector3Binder.Arg(ref c, 1)));
        domain.RegisterRedirection(q.GetMethod("op_Equality", [q, q]), (ref RedirectionCall c) => c.ReturnBool(Arg(ref c, 0) == Arg(ref c, 1)));
        domain.RegisterRedirection(q.GetMethod("op_Inequality", [q, q]), (ref RedirectionCall c) => c.ReturnBool(Arg(ref c, 0) != Arg(ref c, 1)));
        domain.RegisterRedirection(q.GetMethod("Dot", [q, q]), (ref RedirectionCall c) => c.ReturnFloat(Quaternion.Dot(Arg(ref c, 0), Arg(ref c, 1))));
        domain.RegisterRedirection(q.GetMethod("Angle", [q, q]), (ref RedirectionCall c) => c.ReturnFloat(Quaternion.Angle(Arg(ref c, 0), Arg(ref c, 1))));
        domain.RegisterRedirection(q.GetMethod("Euler", [v]), (ref RedirectionCall c) => c.Return(Quaternion.Euler(Vector3Binder.Arg(ref c, 0))));
        domain.RegisterRedirection(q.GetMethod("Euler", [f, f, f]), (ref RedirectionCall c) => c.Return(Quaternion.Euler(c.GetFloat(0), c.GetFloat(1), c.GetFloat(2))));
        domain.RegisterRedirection(q.GetProperty("eulerAngles")?.GetMethod, (ref RedirectionCall c) => PushVector3(ref c, Arg(ref c, 0).eulerAngles));
        domain.RegisterRedirection(q.GetProperty("identity")?.GetMethod, (ref RedirectionCall c) => c.Return(Quaternion.identity));
    }

    private static Quaternion Arg(ref RedirectionCall call, int index) => BoundArgs.Read(ref call, index, Shared);

    private void PushVector3(ref RedirectionCall call, Vector3 value) => BoundArgs.PushVector3(ref call, value, ref vector3Binder, ref vector3BinderGot);

    private static void NewQuaternion(ref RedirectionCall call)
    {
        int a = BoundArgs.FirstConstructorArgument(ref call);
        BoundArgs.Construct(ref call, new Quaternion(call.GetFloat(a), call.GetFloat(a + 1), call.GetFloat(a + 2), call.GetFloat(a + 3)));
    }
}
