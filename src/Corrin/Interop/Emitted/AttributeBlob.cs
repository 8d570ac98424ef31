using System.Reflection;
using System.Text;

namespace Corrin.Interop;

/// <summary>
/// Writes a custom attribute's value as metadata stores it (prolog, constructor arguments, named fields and
/// properties), for the attributes of instance classes. The runtime's own builder cannot take a class that is
/// still being built as a type argument (<c>[JsonDerivedType(typeof(Door))]</c> on Door's base); a type is named
/// with its assembly, which <see cref="DynamicAssemblies"/> finds again for Corrin's own.
/// </summary>
internal static class AttributeBlob
{
    public static byte[] Encode(ConstructorInfo ctor, object?[] args, IReadOnlyList<(MemberInfo Member, object? Value)> named)
    {
        var w = new BinaryWriter(new MemoryStream(), Encoding.UTF8);
        w.Write((ushort)1);
        var ps = ctor.GetParameters();
        for (int i = 0; i < ps.Length; i++) Value(w, ps[i].ParameterType, args[i]);
        w.Write((ushort)named.Count);
        foreach (var (member, value) in named)
        {
            var type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
            w.Write((byte)(member is PropertyInfo ? 0x54 : 0x53));
            Tag(w, type);
            Text(w, member.Name);
            Value(w, type, value);
        }
        return ((MemoryStream)w.BaseStream).ToArray();
    }

    private static void Value(BinaryWriter w, Type type, object? value)
    {
        if (type == typeof(object))
        {
            var actual = value?.GetType() ?? typeof(string);
            if (value is Type) actual = typeof(Type);
            Tag(w, actual);
            Value(w, actual, value);
            return;
        }
        if (type == typeof(string)) { Text(w, (string?)value); return; }
        if (type == typeof(Type)) { Text(w, value is Type t ? NameOf(t) : null); return; }
        if (type.IsEnum) type = Enum.GetUnderlyingType(type);
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: w.Write(Convert.ToBoolean(value)); return;
            case TypeCode.Char: w.Write((ushort)Convert.ToChar(value)); return;
            case TypeCode.SByte: w.Write(Convert.ToSByte(value)); return;
            case TypeCode.Byte: w.Write(Convert.ToByte(value)); return;
            case TypeCode.Int16: w.Write(Convert.ToInt16(value)); return;
            case TypeCode.UInt16: w.Write(Convert.ToUInt16(value)); return;
            case TypeCode.Int32: w.Write(Convert.ToInt32(value)); return;
            case TypeCode.UInt32: w.Write(Convert.ToUInt32(value)); return;
            case TypeCode.Int64: w.Write(Convert.ToInt64(value)); return;
            case TypeCode.UInt64: w.Write(Convert.ToUInt64(value)); return;
            case TypeCode.Single: w.Write(Convert.ToSingle(value)); return;
            case TypeCode.Double: w.Write(Convert.ToDouble(value)); return;
        }
        throw new NotSupportedException($"an attribute argument of type {type}");
    }

    // the element type of a named argument or a boxed value
    private static void Tag(BinaryWriter w, Type type)
    {
        if (type == typeof(Type)) { w.Write((byte)0x50); return; }
        if (type == typeof(object)) { w.Write((byte)0x51); return; }
        if (type.IsEnum) { w.Write((byte)0x55); Text(w, NameOf(type)); return; }
        w.Write(Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => (byte)0x02, TypeCode.Char => (byte)0x03, TypeCode.SByte => (byte)0x04, TypeCode.Byte => (byte)0x05,
            TypeCode.Int16 => (byte)0x06, TypeCode.UInt16 => (byte)0x07, TypeCode.Int32 => (byte)0x08, TypeCode.UInt32 => (byte)0x09,
            TypeCode.Int64 => (byte)0x0a, TypeCode.UInt64 => (byte)0x0b, TypeCode.Single => (byte)0x0c, TypeCode.Double => (byte)0x0d,
            TypeCode.String => (byte)0x0e,
            _ => throw new NotSupportedException($"an attribute argument of type {type}"),
        });
    }

    private static string NameOf(Type t) => t.AssemblyQualifiedName!;

    // a string as metadata packs it: its UTF-8 length (compressed), then the bytes; null is 0xFF
    private static void Text(BinaryWriter w, string? s)
    {
        if (s == null) { w.Write((byte)0xFF); return; }
        var bytes = Encoding.UTF8.GetBytes(s);
        int n = bytes.Length;
        if (n < 0x80) w.Write((byte)n);
        else if (n < 0x4000) { w.Write((byte)(0x80 | n >> 8)); w.Write((byte)n); }
        else { w.Write((byte)(0xC0 | n >> 24)); w.Write((byte)(n >> 16)); w.Write((byte)(n >> 8)); w.Write((byte)n); }
        w.Write(bytes);
    }
}
