using Corrin.Runtime;
using Corrin.Types;
using Mono.Cecil;
using TypeSystem = Corrin.Types.TypeSystem;

namespace Corrin.Interop;

/// <summary>Builds attribute objects from metadata: host attribute classes are constructed, interpreted ones interpreted.</summary>
internal static class AttributeFactory
{
    public static object[] Create(TypeSystem sys, IEnumerable<CustomAttribute> attributes, Type? filter)
    {
        var list = new List<object>();
        foreach (var ca in attributes)
        {
            CorrinType t;
            try { t = sys.Resolve(ca.AttributeType, GenericContext.Empty); }
            catch (CorrinLinkException) { continue; }
            if (filter != null)
            {
                if (filter is CorrinReflectionType rt) { if (!rt.CorrinType.IsAssignableFrom(t)) continue; }
                else if (!filter.IsAssignableFrom(t.HostRepresentation)) continue;
            }
            var o = Build(sys, t, ca);
            if (o != null) list.Add(o);
        }
        return Typed(list, filter);
    }

    /// <summary>The runtime answers an array of the attribute type asked for (callers cast it).</summary>
    public static object[] Typed(List<object> list, Type? filter)
    {
        Type element = filter != null && filter is not CorrinReflectionType && list.All(filter.IsInstanceOfType) ? filter
            : list.All(o => o is Attribute) ? typeof(Attribute) : typeof(object);
        var result = Array.CreateInstance(element, list.Count);
        for (int i = 0; i < list.Count; i++) result.SetValue(list[i], i);
        return (object[])result;
    }

    private static object? Argument(TypeSystem sys, CustomAttributeArgument a)
    {
        if (a.Value is CustomAttributeArgument inner) return Argument(sys, inner);
        if (a.Value is CustomAttributeArgument[] arr)
        {
            var et = sys.Resolve(((ArrayType)a.Type).ElementType, GenericContext.Empty).HostRepresentation;
            var result = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) result.SetValue(Argument(sys, arr[i]), i);
            return result;
        }
        if (a.Value is TypeReference tr) return sys.Resolve(tr, GenericContext.Empty).ReflectionType;
        var t = sys.Resolve(a.Type, GenericContext.Empty);
        if (!t.IsInterpreted && t.HostType!.IsEnum && a.Value != null) return Enum.ToObject(t.HostType, a.Value);
        return a.Value;
    }

    private static object? Build(TypeSystem sys, CorrinType t, CustomAttribute ca)
    {
        var args = ca.ConstructorArguments.Select(a => Argument(sys, a)).ToArray();
        if (t.IsInterpreted)
        {
            var obj = sys.Domain.CreateInstance(t, args);
            foreach (var f in ca.Fields) obj[f.Name] = Argument(sys, f.Argument);
            foreach (var p in ca.Properties)
                if (t.GetMethod("set_" + p.Name, 1) is { } setter) sys.Domain.Invoke(setter, obj, Argument(sys, p.Argument));
            return t.HostBase != typeof(object) ? obj.CLRInstance : obj; // host code sees an attribute object
        }
        var h = t.HostRepresentation;
        var ctor = h.GetConstructors().FirstOrDefault(c => c.GetParameters().Length == args.Length
            && c.GetParameters().Zip(args).All(p => p.Second == null || p.First.ParameterType.IsInstanceOfType(p.Second)
                || p.First.ParameterType.IsEnum && p.Second.GetType() == Enum.GetUnderlyingType(p.First.ParameterType)));
        if (ctor == null) return null;
        var o = ctor.Invoke(args);
        foreach (var f in ca.Fields) h.GetField(f.Name)?.SetValue(o, Argument(sys, f.Argument));
        foreach (var p in ca.Properties) h.GetProperty(p.Name)?.SetValue(o, Argument(sys, p.Argument));
        return o;
    }
}
