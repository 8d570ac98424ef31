using Corrin.Interop;
using Hearth.Core;

namespace Mirvane.Core;

/// <summary>
/// Reading values of bound engine structs in redirection routines (the binders' own handlers are typed). The
/// interpreter keeps host structs boxed on its stack, so an argument is normally a box; a <see cref="ValueBlock"/>
/// (what generated bindings may hand over) is read through the binder.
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

    /// <summary>The conversion operator ("op_Implicit") from <paramref name="from"/> to <paramref name="to"/> declared on <paramref name="owner"/>.</summary>
    public static System.Reflection.MethodInfo? Conversion(Type owner, Type from, Type to) =>
        owner.GetMethods().FirstOrDefault(m => m.Name == "op_Implicit" && m.ReturnType == to && m.GetParameters() is [var p] && p.ParameterType == from);

    /// <summary>
    /// A three-component vector result of another binder's handler: the domain's <see cref="Vector3Binder"/> is looked up
    /// once (a failed lookup is not repeated); with it the vector is held as a bound value, without it as a boxed host vector,
    /// which is how the interpreter holds vectors of a type with or without a binder.
    /// </summary>
    public static Vector3 PushVector3(Corrin.Runtime.Domain? domain, Vector3 value, ref Vector3Binder? binder, ref bool got)
    {
        if (!got && domain != null)
        {
            got = true;
            binder = domain.GetHostTypeInfo(typeof(Vector3)).ValueTypeBinder as Vector3Binder;
        }
        return value;
    }
}
