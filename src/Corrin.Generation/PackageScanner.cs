using System.Reflection;
using Corrin.Runtime;
using Corrin.Types;
using Mono.Cecil;
using Mono.Cecil.Cil;
using TypeSystem = Corrin.Types.TypeSystem;

namespace Corrin.Generation;

/// <summary>
/// Walks every method body of a code package loaded into a domain and collects the host members it calls or whose
/// fields it reads and writes, resolved by the interpreter's own type system so that each bound member is exactly
/// the host member the interpreter will look its redirection up for.
/// </summary>
internal sealed class PackageScanner
{
    private readonly Domain _domain;
    private readonly TypeSystem _sys;
    private readonly UsedMembers _used = new();
    private readonly HashSet<Type> _extended = new();

    public PackageScanner(Domain domain)
    {
        _domain = domain;
        _sys = domain.Types;
    }

    public UsedMembers Scan()
    {
        var types = _sys.Modules.SelectMany(m => m.GetTypes()).ToList();
        foreach (var t in types) CollectExtended(t);
        foreach (var t in types)
            foreach (var m in t.Methods)
                if (m.HasBody)
                    foreach (var ins in m.Body.Instructions)
                        Visit(ins);
        return _used;
    }

    /// <summary>Host classes the package derives from and host interfaces it implements (generic definitions).</summary>
    private void CollectExtended(TypeDefinition t)
    {
        var refs = new List<TypeReference>();
        if (t.BaseType != null) refs.Add(t.BaseType);
        refs.AddRange(t.Interfaces.Select(i => i.InterfaceType));
        foreach (var r in refs)
        {
            var element = r.GetElementType();
            Type host;
            try
            {
                if (_sys.Resolve(element, GenericContext.Empty) is not { IsInterpreted: false, HostType: { } h }) continue;
                host = h;
            }
            catch (Exception e) when (Unresolvable(e)) { continue; }
            for (var b = host; b != null; b = b.BaseType) _extended.Add(Definition(b));
            foreach (var i in host.GetInterfaces()) _extended.Add(Definition(i));
        }
    }

    /// <summary>Whether interpreted instances can be receivers of members of <paramref name="t"/>.</summary>
    public bool IsExtended(Type t) => _extended.Contains(Definition(t));

    private static Type Definition(Type t) => t.IsGenericType && !t.IsGenericTypeDefinition ? t.GetGenericTypeDefinition() : t;

    private void Visit(Instruction ins)
    {
        switch (ins.OpCode.Code)
        {
            case Code.Call or Code.Callvirt or Code.Newobj when ins.Operand is MethodReference mr:
                VisitMethod(mr);
                break;
            case Code.Ldfld or Code.Stfld or Code.Ldsfld or Code.Stsfld when ins.Operand is FieldReference fr:
                VisitField(fr);
                break;
        }
    }

    /// <summary>Failures of resolving one reference against the host build: that member is skipped, the rest goes on.</summary>
    private static bool Unresolvable(Exception e) => e is CorrinLinkException or TypeLoadException or FileNotFoundException
        or FileLoadException or BadImageFormatException or NotSupportedException or MissingMemberException or AssemblyResolutionException;

    private static bool IsOpen(MethodReference r)
        => r.DeclaringType.ContainsGenericParameter || r is GenericInstanceMethod g && g.GenericArguments.Any(a => a.ContainsGenericParameter);

    private void VisitMethod(MethodReference r)
    {
        if (IsOpen(r)) { _used.OpenGenericUses++; return; }
        object member;
        try { member = _sys.ResolveMember(r, GenericContext.Empty); }
        catch (Exception e) when (Unresolvable(e)) { _used.Skip(r.FullName, "not found in the host assemblies: " + e.Message); return; }
        if (member is not HostMethodRef h || h.ArrayOp != null) return;
        var method = h.Method;
        var declaring = method.DeclaringType!;
        if (typeof(Delegate).IsAssignableFrom(declaring)) return; // delegates are made and invoked by the interpreter
        if (declaring == typeof(object) && method is ConstructorInfo) return;
        string name = Describe(method);
        if (h.Unbound != null) { _used.Skip(name, "generic method that cannot be closed: " + h.Unbound); return; }
        if (_domain.Interop.RedirectionFor(method) != null) { _used.Skip(name, "the interpreter handles it itself"); return; }
        var mapped = Map(h, out var why);
        if (mapped == null) { _used.Skip(name, why!); return; }
        _used.Methods.Add(mapped);
    }

    private void VisitField(FieldReference r)
    {
        if (r.DeclaringType.ContainsGenericParameter) { _used.OpenGenericUses++; return; }
        CorrinType declaring;
        try
        {
            declaring = _sys.Resolve(r.DeclaringType, GenericContext.Empty);
            if (declaring.IsInterpreted) return;
            if (_sys.ResolveField(r, GenericContext.Empty) is not FieldInfo) return;
        }
        catch (Exception e) when (Unresolvable(e)) { _used.Skip(r.FullName, "not found in the host assemblies: " + e.Message); return; }
        var host = InstanceView.Of(declaring, out var why);
        var field = host?.GetField(r.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly);
        if (field == null) { _used.Skip(r.FullName, why ?? "not found in the host assemblies"); return; }
        _used.Fields.Add(field);
    }

    /// <summary>The resolved member on the declaring type as a host without dynamic code sees it.</summary>
    private static MethodBase? Map(HostMethodRef h, out string? why)
    {
        var declaring = InstanceView.Of(h.DeclaringType, out why);
        if (declaring == null) return null;
        var method = h.Method;
        var generic = method is MethodInfo { IsGenericMethod: true } gm ? gm.GetGenericMethodDefinition() : null;
        MethodBase baseMember = generic ?? method;
        if (baseMember.DeclaringType != declaring)
            baseMember = (MethodBase)declaring.GetMemberWithSameMetadataDefinitionAs(baseMember);
        if (generic == null) return baseMember;
        var args = new Type[h.MethodArgs!.Length];
        for (int i = 0; i < args.Length; i++)
            if ((args[i] = InstanceView.Of(h.MethodArgs[i], out why)!) == null) return null;
        try { return ((MethodInfo)baseMember).MakeGenericMethod(args); }
        catch (ArgumentException e) { why = "generic method that cannot be closed: " + e.Message; return null; }
    }

    public static string Describe(MemberInfo m) => $"{m.DeclaringType?.FullName ?? m.DeclaringType?.Name}::{m}";
}
