using System.Reflection;

namespace Corrin.Interop;

/// <summary>Host members the interpreter treats specially, looked up once.</summary>
internal static class HostMethods
{
    public static readonly MethodInfo ObjectToString = typeof(object).GetMethod(nameof(ToString))!;
    public static readonly MethodInfo ObjectEquals = typeof(object).GetMethod(nameof(Equals), [typeof(object)])!;
    public static readonly MethodInfo ObjectGetHashCode = typeof(object).GetMethod(nameof(GetHashCode))!;
    public static readonly MethodInfo ObjectGetType = typeof(object).GetMethod(nameof(GetType))!;
}
