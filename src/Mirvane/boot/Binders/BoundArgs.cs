using Corrin.Interop;
using Hearth.Core;

namespace Mirvane.Core;

/// <summary>
/// Reading and leaving values of bound engine structs in binder handlers. The interpreter keeps host structs
/// boxed on its stack, so an argument is normally a box; a <see cref="ValueBlock"/> (what generated bindings may
/// hand over) is read through the binder.
/// </summary>
internal static class BoundArgs
{
    /// <summary>Argument <paramref name="index"/> as a <typeparamref name="T"/>; anything else is an invalid cast.</summary>
    public static T Read<T>(ref RedirectionCall call, int index, ValueTypeBinder<T> binder) where T : struct =>
        call.GetObject(index) switch
        {
            T value => value,
            ValueBlock block => binder.Read(block),
            var other => throw new InvalidCastException($"{other?.GetType().FullName ?? "null"} is not a {typeof(T).FullName}"),
        };

    /// <summary>
    /// Index of a constructor's first argument: constructors either make a new value (arguments from 0) or
    /// initialise a value in place (its location at 0, arguments from 1).
    /// </summary>
    public static int FirstConstructorArgument(ref RedirectionCall call) => call.CreatesNewObject ? 0 : 1;

    /// <summary>Leaves a constructed value: as the result of a new value, or written into the location initialised in place.</summary>
    public static void Construct<T>(ref RedirectionCall call, T value) where T : struct
    {
        if (call.CreatesNewObject) call.Return(value);
        else call.SetArgument(0, value);
    }

    /// <summary>The conversion operator ("op_Implicit") from <paramref name="from"/> to <paramref name="to"/> declared on <paramref name="owner"/>.</summary>
    public static System.Reflection.MethodInfo? Conversion(Type owner, Type from, Type to) =>
        owner.GetMethods().FirstOrDefault(m => m.Name == "op_Implicit" && m.ReturnType == to && m.GetParameters() is [var p] && p.ParameterType == from);

    /// <summary>
    /// Leaves a three-component vector from another binder: through the domain's <see cref="Vector3Binder"/>,
    /// looked up once (a failed lookup is not repeated), or as a boxed host vector when there is none.
    /// </summary>
    public static void PushVector3(ref RedirectionCall call, Vector3 value, ref Vector3Binder? binder, ref bool got)
    {
        if (!got)
        {
            got = true;
            binder = call.Domain.GetHostTypeInfo(typeof(Vector3)).ValueTypeBinder as Vector3Binder;
        }
        if (binder != null) binder.Push(ref call, value);
        else call.Return(value);
    }
}
