using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using static Corrin.Generation.CSharpNames;

namespace Corrin.Generation;

/// <summary>
/// Writes the redirection routine of one bound method, accessor, operator or constructor: read the receiver and the
/// arguments (primitives straight from their stack entries, value types through <see cref="BindingArgs.Value{T}"/>,
/// everything else checked against the parameter type), call the member directly, write by-ref arguments and value
/// receivers back, and leave the result typed.
/// </summary>
internal sealed class HandlerWriter
{
    private const string Args = "global::Corrin.Interop.BindingArgs";
    private readonly StringBuilder _sb;
    private readonly Func<Type, string> _binderField;

    /// <param name="sb">Where the handler goes.</param>
    /// <param name="binderField">The CLRBindings field caching the binder of a host value type.</param>
    public HandlerWriter(StringBuilder sb, Func<Type, string> binderField)
    {
        _sb = sb;
        _binderField = binderField;
    }

    /// <summary>Host value types whose arguments are read through their binder.</summary>
    public static bool UsesBinder(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum && Nullable.GetUnderlyingType(t) == null;

    public void Write(string handler, MethodBase m, CallForm form, MemberInfo? syntax)
    {
        var t = m.DeclaringType!;
        var ps = m.GetParameters();
        bool isCtor = form == CallForm.Constructor;
        _sb.Append("        private static void ").Append(handler).Append("(ref global::Corrin.Interop.RedirectionCall call)\n        {\n");
        if (isCtor)
        {
            WriteConstructor(t, ps);
            _sb.Append("        }\n\n");
            return;
        }
        bool instance = !m.IsStatic;
        string self = "";
        bool changeableReceiver = instance && t.IsValueType && !t.IsDefined(typeof(IsReadOnlyAttribute), false);
        if (instance)
        {
            self = "self";
            if (changeableReceiver)
            {
                // changed in place in its box, as a call through reflection on the box does
                Line($"object box = {Args}.ReceiverBox<{Cs(t)}>(ref call);");
                Line($"ref {Cs(t)} self = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<{Cs(t)}>(box);");
            }
            else
                Line(t.IsValueType
                    ? $"{Cs(t)} self = {Args}.ValueReceiver<{Cs(t)}>(ref call);"
                    : $"{Cs(t)} self = {Args}.Receiver<{Cs(t)}>(ref call);");
        }
        int first = instance ? 1 : 0;
        for (int i = 0; i < ps.Length; i++) Line($"{Cs(ps[i].ParameterType)} a{i} = {Read(ps[i].ParameterType, (first + i).ToString(System.Globalization.CultureInfo.InvariantCulture))};");
        var ret = ((MethodInfo)m).ReturnType;
        string target = instance ? self : Cs(t);
        string argList = string.Join(", ", ps.Select((p, i) => Pass(p) + "a" + i));
        string call = form switch
        {
            CallForm.PropertyGet => $"{target}.{Id(syntax!.Name)}",
            CallForm.PropertySet => $"{target}.{Id(syntax!.Name)} = a{ps.Length - 1}",
            CallForm.IndexerGet => $"{target}[{argList}]",
            CallForm.IndexerSet => $"{target}[{string.Join(", ", ps.Take(ps.Length - 1).Select((p, i) => Pass(p) + "a" + i))}] = a{ps.Length - 1}",
            CallForm.EventAdd => $"{target}.{Id(syntax!.Name)} += a0",
            CallForm.EventRemove => $"{target}.{Id(syntax!.Name)} -= a0",
            CallForm.BinaryOperator => Checked(m.Name, $"a0 {BindingRules.OperatorToken(m.Name)} a1"),
            CallForm.UnaryOperator => Checked(m.Name, $"{BindingRules.OperatorToken(m.Name)}a0"),
            CallForm.Conversion => Checked(m.Name, $"({Cs(ret)})a0"),
            CallForm.Increment => "a0",
            _ => $"{target}.{Id(m.Name)}{TypeArguments(m)}({argList})",
        };
        bool hasResult = ret != typeof(void);
        if (form == CallForm.Increment)
        {
            Line($"{Cs(ret)} result = a0;");
            Line(m.Name == "op_Increment" ? "result++;" : "result--;");
        }
        else if (hasResult) Line($"{Cs(ret)} result = {call};");
        else Line(call + ";");
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].ParameterType.IsByRef && !ps[i].IsIn)
                Line($"call.SetArgument({first + i}, a{i});");
        if (changeableReceiver) Line($"{Args}.WriteBackReceiver(ref call, box);");
        if (hasResult) Line(Return(ret, "result"));
        _sb.Append("        }\n\n");
    }

    private void WriteConstructor(Type t, ParameterInfo[] ps)
    {
        string argList = string.Join(", ", ps.Select((p, i) => Pass(p) + "a" + i));
        // newobj passes the arguments alone; a constructor called on existing storage has it before them
        if (t.IsValueType)
        {
            Line("int first = call.CreatesNewObject ? 0 : 1;");
            for (int i = 0; i < ps.Length; i++) Line($"{Cs(ps[i].ParameterType)} a{i} = {Read(ps[i].ParameterType, $"first + {i}")};");
            Line($"{Cs(t)} result = new {Cs(t)}({argList});");
            for (int i = 0; i < ps.Length; i++)
                if (ps[i].ParameterType.IsByRef && !ps[i].IsIn) Line($"call.SetArgument(first + {i}, a{i});");
            Line($"if (call.CreatesNewObject) call.Return(result);");
            Line($"else {Args}.StoreConstructed(ref call, result);");
            return;
        }
        Line("if (!call.CreatesNewObject)");
        Line("{");
        Line($"    {Args}.ConstructInPlace(ref call);");
        Line("    return;");
        Line("}");
        for (int i = 0; i < ps.Length; i++) Line($"{Cs(ps[i].ParameterType)} a{i} = {Read(ps[i].ParameterType, i.ToString(System.Globalization.CultureInfo.InvariantCulture))};");
        Line($"{Cs(t)} result = new {Cs(t)}({argList});");
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].ParameterType.IsByRef && !ps[i].IsIn) Line($"call.SetArgument({i}, a{i});");
        Line("call.Return(result);");
    }

    private static string Checked(string name, string expression) => BindingRules.IsChecked(name) ? $"checked({expression})" : expression;

    private static string TypeArguments(MethodBase m)
        => m is MethodInfo { IsGenericMethod: true } g ? "<" + string.Join(", ", g.GetGenericArguments().Select(Cs)) + ">" : "";

    private static string Pass(ParameterInfo p)
    {
        if (!p.ParameterType.IsByRef) return "";
        if (p.IsIn) return "in ";
        return p.IsOut ? "out " : "ref ";
    }

    /// <summary>An expression reading argument <paramref name="index"/> as host type <paramref name="t"/>.</summary>
    private string Read(Type t, string index)
    {
        if (t.IsByRef) return $"{Args}.Get<{Cs(t.GetElementType()!)}>(ref call, {index})";
        var prim = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
        string? direct = Type.GetTypeCode(prim) switch
        {
            TypeCode.Boolean => $"call.GetBool({index})",
            TypeCode.Char or TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32
                => $"call.GetInt({index})",
            TypeCode.Int64 or TypeCode.UInt64 => $"call.GetLong({index})",
            TypeCode.Single => $"call.GetFloat({index})",
            TypeCode.Double => $"call.GetDouble({index})",
            _ => prim == typeof(nint) || prim == typeof(nuint) ? $"call.GetLong({index})" : null,
        };
        if (direct != null)
            return prim == typeof(int) && !t.IsEnum || prim == typeof(long) && !t.IsEnum || prim == typeof(bool) || prim == typeof(float) || prim == typeof(double)
                ? direct
                : $"({Cs(t)}){direct}";
        if (UsesBinder(t)) return $"{Args}.Value<{Cs(t)}>(ref call, {index}, global::Corrin.Runtime.Generated.CLRBindings.{_binderField(t)})";
        return $"{Args}.Get<{Cs(t)}>(ref call, {index})";
    }

    /// <summary>A statement leaving <paramref name="value"/> of host type <paramref name="t"/> as the call's result.</summary>
    private static string Return(Type t, string value)
    {
        var prim = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
        return Type.GetTypeCode(prim) switch
        {
            TypeCode.Boolean => $"call.ReturnBool({value});",
            TypeCode.Char or TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.UInt32
                => $"call.ReturnInt((int){value});",
            TypeCode.Int32 => t.IsEnum ? $"call.ReturnInt((int){value});" : $"call.ReturnInt({value});",
            TypeCode.Int64 or TypeCode.UInt64 => $"call.ReturnLong((long){value});",
            TypeCode.Single => $"call.ReturnFloat({value});",
            TypeCode.Double => $"call.ReturnDouble({value});",
            _ => prim == typeof(nint) || prim == typeof(nuint) ? $"call.ReturnLong((long){value});" : $"call.Return({value});",
        };
    }

    private void Line(string s) => _sb.Append("            ").Append(s).Append('\n');
}
