using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Generation;

/// <summary>
/// The host type standing for a type of the package where the host has no dynamic code: interpreted classes,
/// structs and interfaces are the interpreter's instance type <see cref="CorrinObject"/>, interpreted enums their
/// underlying number type. Interpreted classes with a host base (represented by an adaptor chosen at run time)
/// and interpreted delegates have no fixed host type: members over them are not bound.
/// </summary>
internal static class InstanceView
{
    public static Type? Of(CorrinType t, out string? why)
    {
        why = null;
        if (t.IsByRef) return Of(t.ElementType!, out why)?.MakeByRefType();
        if (t.IsPointer) { why = "pointer type"; return null; }
        if (t.IsArray)
        {
            var e = Of(t.ElementType!, out why);
            return e == null ? null : t.ArrayRank == 1 ? e.MakeArrayType() : e.MakeArrayType(t.ArrayRank);
        }
        if (t.IsInterpreted)
        {
            if (t.IsEnum) return t.Definition!.Fields.First(f => !f.IsStatic).FieldType.MetadataType switch
            {
                Mono.Cecil.MetadataType.SByte => typeof(sbyte), Mono.Cecil.MetadataType.Byte => typeof(byte),
                Mono.Cecil.MetadataType.Int16 => typeof(short), Mono.Cecil.MetadataType.UInt16 => typeof(ushort),
                Mono.Cecil.MetadataType.UInt32 => typeof(uint), Mono.Cecil.MetadataType.Int64 => typeof(long),
                Mono.Cecil.MetadataType.UInt64 => typeof(ulong), _ => typeof(int),
            };
            if (t.IsDelegate) { why = $"over the interpreted delegate {t.FullName}"; return null; }
            if (!t.IsValueType && !t.IsInterface && t.HostBase != typeof(object))
            {
                why = $"over {t.FullName}, whose host base {t.HostBase.FullName} is represented by its adaptor";
                return null;
            }
            return typeof(CorrinObject);
        }
        if (t.TypeArgs != null && t.HostGenericDefinition != null)
        {
            var args = new Type[t.TypeArgs.Length];
            for (int i = 0; i < args.Length; i++)
                if ((args[i] = Of(t.TypeArgs[i], out why)!) == null) return null;
            try { return t.HostGenericDefinition.MakeGenericType(args); }
            catch (ArgumentException e) { why = $"{t.FullName} cannot be closed over the instance type: {e.Message}"; return null; }
        }
        return t.HostType;
    }
}
