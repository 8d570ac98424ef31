using System.Reflection;
using Corrin.Debugging;
using Corrin.Execution;
using Corrin.Interop;
using Corrin.Loading;
using Corrin.Types;
using Mono.Cecil;
using TypeSystem = Corrin.Types.TypeSystem;

namespace Corrin.Runtime;

/// <summary>
/// An interpreter domain: the assemblies loaded into it, their types, and the bridges registered with it.
/// Loading, registration and calls normally happen on one thread; interpreted code may also be entered from
/// other threads (each thread gets its own interpreter stack).
/// </summary>
public sealed partial class Domain
{
    private readonly DomainAssemblyResolver _resolver = new();
    private readonly List<ModuleDefinition> _modules = new();
    private readonly LoadedTypeTable _loaded = new();
    // JITImmediately: loaded modules whose methods are still to be translated before interpreted code next runs
    private volatile List<ModuleDefinition>? _untranslated;

    /// <summary>Creates a domain with the JIT flags as a 32-bit word.</summary>
    public Domain(int jitFlags = 0) : this((JitFlags)jitFlags) { }

    /// <summary>Creates a domain with the given JIT flags.</summary>
    public Domain(JitFlags flags)
    {
        Flags = flags;
        Types = new TypeSystem(this);
        Interop = new InteropRegistry(this);
    }

    /// <summary>The JIT flags the domain was created with.</summary>
    public JitFlags Flags { get; }

    internal TypeSystem Types { get; }
    internal InteropRegistry Interop { get; }

    /// <summary>The lock type initializers of this domain wait on (see <see cref="Execution.TypeInit"/>).</summary>
    internal readonly object TypeInitGate = new();

    /// <summary>The interop layer as the type system sees it.</summary>
    internal IHostFaces HostFaces => Interop;

    /// <summary>Loaded interpreted types by full name (nested types with '+'; '/' is accepted on lookup).</summary>
    public IReadOnlyDictionary<string, CorrinType> LoadedTypes => _loaded;

    private int _methodsTransformed;

    /// <summary>How many methods of this domain have been transformed to the interpreter's code so far (each once, on its first call). Read-only figure for diagnostics.</summary>
    public int MethodsTransformed => Volatile.Read(ref _methodsTransformed);

    internal void CountTransformedMethod() => Interlocked.Increment(ref _methodsTransformed);

    /// <summary>Loads an assembly image from a stream (read fully into memory; bytes after the image are ignored).</summary>
    public void LoadAssembly(Stream image) => LoadAssembly(image, null, null);

    /// <summary>Loads an assembly image with its portable symbols (or none); symbols that do not match throw.</summary>
    public void LoadAssembly(Stream image, Stream? symbols, PdbSymbolReader? symbolReader)
    {
        ArgumentNullException.ThrowIfNull(image);
        var module = new ImageLoader(_resolver).Load(image, symbols, symbolReader?.Provider);
        _resolver.Add(module.Assembly);
        lock (_modules) _modules.Add(module);
        Types.AddModule(module);
        foreach (var t in Types.DefinitionTypes(module)) _loaded.Add(t);
        if ((Flags & JitFlags.JITImmediately) != 0)
            lock (_modules) (_untranslated ??= new()).Add(module);
    }

    /// <summary>
    /// With JITImmediately every method of the loaded assemblies is translated before interpreted code next
    /// runs rather than inside the load: hosts register redirections, adaptors and bindings between loading a
    /// package and calling into it, and translations resolve calls against those registrations.
    /// </summary>
    private void TranslatePending()
    {
        List<ModuleDefinition>? pending;
        lock (_modules)
        {
            pending = _untranslated;
            _untranslated = null;
        }
        if (pending != null)
            foreach (var module in pending) TranslateAll(module);
    }

    // A method that cannot be translated does not stop the others: it stays untranslated and its first call
    // translates it again and fails with the error, as the runtime fails a method it cannot compile.
    private void TranslateAll(ModuleDefinition module)
    {
        foreach (var t in Types.DefinitionTypes(module))
        {
            if (t.Definition!.HasGenericParameters) continue;
            foreach (var m in t.Methods)
                if (m.Definition.HasBody && !m.HasGenericParameters)
                {
                    try { Interpreter.Prepare(m); }
                    catch (Exception) { } // raised again by the first call
                }
        }
    }

    /// <summary>Whether <paramref name="assembly"/> is Corrin's own (adaptor discovery skips it).</summary>
    public static bool IsInterpreterAssembly(Assembly assembly) => assembly == typeof(Domain).Assembly;

    /// <summary>Finds an interpreted type by full name ("Outer/Inner" and "Outer+Inner" both work); null when missing.</summary>
    public CorrinType? GetType(string fullName) => _loaded.TryGetValue(fullName, out var t) ? t : null;

    /// <summary>Domain information of a host type (its registered value-type binder, if any).</summary>
    public HostTypeInfo GetHostTypeInfo(Type hostType)
    {
        ValueTypeBinder? b;
        lock (Interop.Binders) Interop.Binders.TryGetValue(hostType, out b);
        return new HostTypeInfo(Types.FromHost(hostType), b);
    }

    /// <summary>The interpreted stack trace of the current call, innermost first.</summary>
    public string GetCurrentStackTrace() => StackTraces.Current();

    /// <summary>Calls a method by type and method name; null when the type or method is missing.</summary>
    public object? Invoke(string typeFullName, string methodName, object? instance, params object?[] args)
    {
        var t = GetType(typeFullName);
        var m = t?.GetMethod(methodName, args?.Length ?? 0);
        return m == null ? null : Invoke(m, instance, args ?? []);
    }

    /// <summary>Calls an interpreted method with host arguments; answers the host form of its result.</summary>
    public object? Invoke(CorrinMethod method, object? instance, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (_untranslated != null) TranslatePending();
        args ??= [];
        if (args.Length != method.ParameterCount)
            throw new TargetParameterCountException($"{method.FullName} takes {method.ParameterCount} arguments, {args.Length} given");
        var ctx = ThreadContext.Current;
        int savedDepth = ctx.Depth, savedTop = ctx.Top;
        int fp = ctx.Top;
        var stack = ctx.Stack;
        if (fp + method.ArgCount + 1 >= ThreadContext.StackSlots)
            throw CorrinErrors.SlotsExhausted(method.FullName);
        int k = 0;
        Slot[]?[]? cells = null;
        try
        {
            if (method.HasThis)
            {
                var recv = instance is ICrossBindingAdaptorInstance a && a.ILInstance != null ? a.ILInstance : instance;
                if (recv == null) throw new NullReferenceException($"{method.FullName} needs an instance");
                stack[fp] = default;
                stack[fp].O = recv;
                k = 1;
            }
            var ps = method.Params;
            for (int i = 0; i < ps.Length; i++)
            {
                ref Slot s = ref stack[fp + k + i];
                s = default;
                if (ps[i].IsByRef)
                {
                    cells ??= new Slot[]?[ps.Length];
                    var cell = new Slot[1];
                    Values.FromHost(args[i], ps[i].ElementType!, ref cell[0]);
                    cells[i] = cell;
                    s.O = ps[i].ElementType!.Kind == ValueKind.Value ? cell[0].O : cell;
                    s.L = 0;
                }
                else if (args[i] is SpanArgument span) span.Store(ref s); // a span host code passed, as its elements
                else Values.FromHost(args[i], ps[i], ref s);
            }
            ctx.Top = fp + k + ps.Length;
            if (method.IsStatic || method.IsConstructor) { var dt = method.DeclaringType; if (!dt.TypeInitialized && method.IsStatic) TypeInit.Run(ctx, dt); }
            Interpreter.Execute(ctx, method, fp);
            if (cells != null)
                for (int i = 0; i < ps.Length; i++)
                    if (cells[i] != null) args[i] = Values.ToHost(ref cells[i]![0], ps[i].ElementType!);
            var rt = method.ReturnType;
            return rt.Kind == ValueKind.Void ? null : Values.ToHost(ref stack[fp], rt);
        }
        finally
        {
            ctx.Depth = savedDepth;
            ctx.Top = savedTop;
        }
    }

    /// <summary>
    /// Creates an instance by full name and runs the constructor matching the arguments; answers what host code
    /// sees: the interpreted instance, or its adaptor when the class derives from an adapted host class.
    /// </summary>
    public object Instantiate(string typeFullName, object?[]? args = null)
    {
        var t = GetType(typeFullName) ?? throw new TypeLoadException($"type {typeFullName} is not loaded in this domain");
        var obj = CreateInstance(t, args ?? []);
        return t.HostBase != typeof(object) && !t.IsValueType ? obj.CLRInstance : obj;
    }

    /// <summary>Creates an instance of an interpreted type, running the constructor that takes <paramref name="args"/>.</summary>
    public CorrinObject CreateInstance(CorrinType type, params object?[] args)
    {
        var obj = CreateUninitialized(type);
        var ctor = type.Methods.FirstOrDefault(m => m.IsConstructor && !m.IsStatic && m.ParameterCount == args.Length);
        if (ctor == null)
        {
            if (args.Length == 0 && type.IsValueType) return obj;
            throw new MissingMethodException($"{type.FullName} has no constructor taking {args.Length} arguments");
        }
        Invoke(ctor, obj, args);
        return obj;
    }

    /// <summary>Creates an instance of an interpreted type without running any constructor.</summary>
    public CorrinObject CreateUninitialized(CorrinType type)
    {
        if (!type.IsInterpreted) throw new ArgumentException($"{type.FullName} is not an interpreted type");
        if (_untranslated != null) TranslatePending();
        if (!type.TypeInitialized) TypeInit.Run(ThreadContext.Current, type);
        type.EnsureLoaded();
        return type.NewObject();
    }

    /// <summary>Runs the entry point of the loaded assembly that has one; a void entry point answers 0.</summary>
    public int RunEntryPoint(string[] args)
    {
        ModuleDefinition? module;
        lock (_modules) module = _modules.LastOrDefault(m => m.EntryPoint != null);
        if (module == null) throw CorrinErrors.NoEntryPointLoaded();
        var ep = module.EntryPoint;
        var t = Types.Definition(ep.DeclaringType);
        var m = t.Methods.First(x => x.Definition == ep);
        var result = m.ParameterCount == 1 ? Invoke(m, null, [args]) : Invoke(m, null);
        return result is int code ? code : 0;
    }
}

/// <summary>What a domain knows of a host type.</summary>
public sealed class HostTypeInfo
{
    internal HostTypeInfo(CorrinType type, ValueTypeBinder? binder)
    {
        Type = type;
        ValueTypeBinder = binder;
    }

    /// <summary>The domain's type object for the host type.</summary>
    public CorrinType Type { get; }
    /// <summary>The value-type binder registered for it, or null.</summary>
    public ValueTypeBinder? ValueTypeBinder { get; }
}
