using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;
using CilInstruction = Mono.Cecil.Cil.Instruction;

namespace Corrin.Transform;

/// <summary>
/// What a small method does when its whole body is one field access, or (for a constructor) a run of field
/// stores from its arguments and constants. Such bodies cannot throw on their own, so their call sites may do
/// the work themselves (with <see cref="JitFlags.ForceInline"/>) without a frame, and no trace loses a frame.
/// </summary>
internal sealed class TrivialBody
{
    public enum Shape
    {
        /// <summary><c>return this.Field;</c></summary>
        Getter,
        /// <summary><c>this.Field = value;</c></summary>
        Setter,
        /// <summary>A constructor storing arguments and constants into fields (base constructors likewise).</summary>
        Initializer,
        /// <summary><c>return constant;</c> (an instance method without parameters)</summary>
        Constant,
    }

    /// <summary>One store of an initializer: <see cref="Field"/> := parameter <see cref="Parameter"/> (0 = first declared one), or <see cref="Constant"/> when it is -1.</summary>
    public readonly record struct FieldStore(CorrinField Field, int Parameter, Slot Constant);

    private TrivialBody(Shape kind, CorrinField? field, FieldStore[] stores, Slot constant = default)
    {
        Kind = kind;
        Field = field;
        Stores = stores;
        Value = constant;
    }

    public Shape Kind { get; }
    /// <summary>The field of a getter or setter.</summary>
    public CorrinField? Field { get; }
    /// <summary>The stores of an initializer, in the order the constructor makes them.</summary>
    public FieldStore[] Stores { get; }
    /// <summary>The value a constant body returns.</summary>
    public Slot Value { get; }

    /// <summary>The trivial shape of <paramref name="m"/>'s body, or null (worked out once per method).</summary>
    public static TrivialBody? Of(CorrinMethod m)
    {
        if (m.TrivialBodyKnown) return m.TrivialBody;
        TrivialBody? found = null;
        try { found = Analyze(m, 0); }
        catch (Exception) { found = null; } // anything unusual: the method is simply called
        m.TrivialBody = found;
        m.TrivialBodyKnown = true;
        return found;
    }

    private static TrivialBody? Analyze(CorrinMethod m, int nesting)
    {
        var def = m.Definition;
        if (!def.HasBody || !def.HasThis || def.NoInlining || def.HasGenericParameters || m.DeclaringType.IsInterface) return null;
        List<CilInstruction> il;
        MethodBody body;
        lock (def)
        {
            body = def.Body;
            if (body.HasExceptionHandlers || body.Instructions.Count > 64) return null;
            body.SimplifyMacros();
            il = body.Instructions.Where(i => i.OpCode.Code != Code.Nop).ToList();
        }
        var sys = m.DeclaringType.Sys;
        if (!def.IsConstructor)
        {
            if (m.DeclaringType.IsValueType) return null; // a struct receiver is a pointer: not a plain field access
            if (il.Count == 3 && IsThis(il[0], body) && il[1].OpCode.Code == Code.Ldfld && il[2].OpCode.Code == Code.Ret
                && InstanceField(sys, il[1], m) is { } gf && m.ParameterCount == 0)
                return new TrivialBody(Shape.Getter, gf, []);
            if (il.Count == 2 && il[1].OpCode.Code == Code.Ret && m.ParameterCount == 0
                && Constant(il[0], m.ReturnType.Kind) is { } value && !m.ReturnType.CopiedOnLoad)
                return new TrivialBody(Shape.Constant, null, [], value);
            if (il.Count == 4 && IsThis(il[0], body) && Parameter(il[1], body) == 0 && il[2].OpCode.Code == Code.Stfld
                && il[3].OpCode.Code == Code.Ret && m.ParameterCount == 1 && m.ReturnType.Kind == ValueKind.Void
                && InstanceField(sys, il[2], m) is { } sf && !sf.FieldType.CopiedOnLoad
                && Storable(sf.FieldType.Kind, m.Params[0].Kind))
                return new TrivialBody(Shape.Setter, sf, []);
            return null;
        }
        if (def.IsStatic || nesting > 4) return null;
        var stores = new List<FieldStore>();
        bool baseCalled = m.DeclaringType.IsValueType; // structs call no base constructor
        int k = 0;
        while (k < il.Count && il[k].OpCode.Code != Code.Ret)
        {
            if (k + 1 >= il.Count || !IsThis(il[k], body)) return null;
            var next = il[k + 1];
            if (next.OpCode.Code == Code.Call && next.Operand is MethodReference bm && bm.Name == ".ctor" && !baseCalled)
            {
                var target = sys.ResolveMember(bm, m.Context);
                if (target is HostMethodRef { Method: System.Reflection.ConstructorInfo root } && root.DeclaringType == typeof(object)) { }
                else if (target is CorrinMethod bc && bc.ParameterCount == 0 && !NeedsTypeInitFirst(bc.DeclaringType)
                         && Analyze(bc, nesting + 1) is { Kind: Shape.Initializer } inner)
                    stores.AddRange(inner.Stores);
                else return null;
                baseCalled = true;
                k += 2;
                continue;
            }
            if (k + 2 >= il.Count || il[k + 2].OpCode.Code != Code.Stfld || InstanceField(sys, il[k + 2], m) is not { } field) return null;
            var fk = field.FieldType.Kind;
            if (field.FieldType.CopiedOnLoad) return null;
            int p = Parameter(next, body);
            if (p >= 0)
            {
                if (!Storable(fk, m.Params[p].Kind)) return null;
                stores.Add(new FieldStore(field, p, default));
            }
            else if (Constant(next, fk) is { } c) stores.Add(new FieldStore(field, -1, c));
            else return null;
            k += 3;
        }
        if (!baseCalled || k != il.Count - 1) return null;
        return new TrivialBody(Shape.Initializer, null, stores.ToArray());
    }

    private static bool IsThis(CilInstruction i, MethodBody body) => i.OpCode.Code == Code.Ldarg && i.Operand == body.ThisParameter;

    /// <summary>Index of the declared parameter an ldarg loads (0 = first), or -1.</summary>
    private static int Parameter(CilInstruction i, MethodBody body)
        => i.OpCode.Code == Code.Ldarg && i.Operand is ParameterDefinition p && p != body.ThisParameter ? p.Index : -1;

    private static CorrinField? InstanceField(Types.TypeSystem sys, CilInstruction i, CorrinMethod m)
        => i.Operand is FieldReference fr && sys.ResolveField(fr, m.Context) is CorrinField { IsStatic: false } f ? f : null;

    /// <summary>A value of kind <paramref name="value"/> goes into a field of kind <paramref name="field"/> as it is.</summary>
    private static bool Storable(ValueKind field, ValueKind value)
        => field.IsPrimitive() ? value == field : field == ValueKind.Ref && value == ValueKind.Ref;

    private static Slot? Constant(CilInstruction i, ValueKind field)
    {
        var s = new Slot();
        switch (i.OpCode.Code)
        {
            case Code.Ldc_I4 when field.Stack() == StackKind.I4: s.I = (int)i.Operand; return s;
            case Code.Ldc_I8 when field.Stack() == StackKind.I8: s.L = (long)i.Operand; return s;
            case Code.Ldc_R8 when field == ValueKind.R8: s.D = (double)i.Operand; return s;
            case Code.Ldc_R4 when field == ValueKind.R4: s.D = (float)i.Operand; return s;
            case Code.Ldnull when field == ValueKind.Ref: return s;
            case Code.Ldstr when field == ValueKind.Ref: s.O = (string)i.Operand; return s;
            default: return null;
        }
    }

    /// <summary>The type has an initializer that must run before its constructors (no beforefieldinit).</summary>
    public static bool NeedsTypeInitFirst(CorrinType t)
        => t.Definition is { } d && !d.IsBeforeFieldInit && d.Methods.Any(x => x.IsConstructor && x.IsStatic);
}
