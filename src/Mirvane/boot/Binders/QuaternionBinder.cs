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
    /// <remarks>Typed handlers, as <see cref="Vector3Binder"/>'s.</remarks>
    public override void RegisterRedirections(Domain domain)
    {
        var q = typeof(Quaternion);
        var v = typeof(Vector3);
        var f = typeof(float);
        RegisterHandler(domain, q.GetConstructor([f, f, f, f]), New);
        RegisterHandler(domain, q.GetMethod("op_Multiply", [q, q]), new InOutFunc<Quaternion, Quaternion, Quaternion>(Multiply));
        RegisterHandler(domain, q.GetMethod("op_Multiply", [q, v]), (Quaternion a, Vector3 p) => PushVector3(a * p));
        RegisterHandler(domain, q.GetMethod("op_Equality", [q, q]), new InFunc<Quaternion, Quaternion, bool>(Same));
        RegisterHandler(domain, q.GetMethod("op_Inequality", [q, q]), new InFunc<Quaternion, Quaternion, bool>(Different));
        RegisterHandler(domain, q.GetMethod("Dot", [q, q]), new InFunc<Quaternion, Quaternion, float>(Dot));
        RegisterHandler(domain, q.GetMethod("Angle", [q, q]), new InFunc<Quaternion, Quaternion, float>(Angle));
        RegisterHandler(domain, q.GetMethod("Euler", [v]), new InOutFunc<Vector3, Quaternion>(EulerOf));
        RegisterHandler(domain, q.GetMethod("Euler", [f, f, f]), EulerXYZ);
        RegisterHandler(domain, q.GetProperty("eulerAngles")?.GetMethod, new ValueFunc<Quaternion, Vector3>((ref Quaternion a) => PushVector3(a.eulerAngles)));
        RegisterHandler(domain, q.GetProperty("identity")?.GetMethod, Identity);
    }


    private Vector3 PushVector3(Vector3 value) => BoundArgs.PushVector3(Domain, value, ref vector3Binder, ref vector3BinderGot);

    // Handlers that need no binder state are static methods, so interpreted calls reach them through function pointers;
    // they read quaternions and vectors where the interpreter holds them (`in`) and write quaternion results out (as
    // Vector3Binder's).
    private static Quaternion New(float x, float y, float z, float w) => new(x, y, z, w);
    private static void Multiply(in Quaternion a, in Quaternion b, out Quaternion r) => r = a * b;
    private static bool Same(in Quaternion a, in Quaternion b) => a == b;
    private static bool Different(in Quaternion a, in Quaternion b) => a != b;
    private static float Dot(in Quaternion a, in Quaternion b) => Quaternion.Dot(a, b);
    private static float Angle(in Quaternion a, in Quaternion b) => Quaternion.Angle(a, b);
    private static void EulerOf(in Vector3 e, out Quaternion r) => r = Quaternion.Euler(e);
    private static Quaternion EulerXYZ(float x, float y, float z) => Quaternion.Euler(x, y, z);
    private static Quaternion Identity() => Quaternion.identity;
}
