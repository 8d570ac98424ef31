using System.Reflection;
using Corrin.Interop;

namespace Corrin.Runtime;

/// <summary>Registration surface: the bridges the shell's environment set-up registers, per domain, for its life.</summary>
public sealed partial class Domain
{
    private static readonly List<Action<Domain>> BindingActions = new();

    /// <summary>Callback shape () for interpreted methods passed as host delegates; registering again is harmless.</summary>
    public void RegisterMethodDelegate() => Interop.AddShape(typeof(MethodDelegateAdapter));
    /// <summary>Callback shape (T1).</summary>
    public void RegisterMethodDelegate<T1>() => Interop.AddShape(typeof(MethodDelegateAdapter<T1>));
    /// <summary>Callback shape (T1, T2).</summary>
    public void RegisterMethodDelegate<T1, T2>() => Interop.AddShape(typeof(MethodDelegateAdapter<T1, T2>));
    /// <summary>Callback shape (T1, T2, T3).</summary>
    public void RegisterMethodDelegate<T1, T2, T3>() => Interop.AddShape(typeof(MethodDelegateAdapter<T1, T2, T3>));
    /// <summary>Callback shape (T1, T2, T3, T4).</summary>
    public void RegisterMethodDelegate<T1, T2, T3, T4>() => Interop.AddShape(typeof(MethodDelegateAdapter<T1, T2, T3, T4>));

    /// <summary>Function shape () → TResult.</summary>
    public void RegisterFunctionDelegate<TResult>() => Interop.AddShape(typeof(FunctionDelegateAdapter<TResult>));
    /// <summary>Function shape (T1) → TResult.</summary>
    public void RegisterFunctionDelegate<T1, TResult>() => Interop.AddShape(typeof(FunctionDelegateAdapter<T1, TResult>));
    /// <summary>Function shape (T1, T2) → TResult.</summary>
    public void RegisterFunctionDelegate<T1, T2, TResult>() => Interop.AddShape(typeof(FunctionDelegateAdapter<T1, T2, TResult>));
    /// <summary>Function shape (T1, T2, T3) → TResult.</summary>
    public void RegisterFunctionDelegate<T1, T2, T3, TResult>() => Interop.AddShape(typeof(FunctionDelegateAdapter<T1, T2, T3, TResult>));
    /// <summary>Function shape (T1, T2, T3, T4) → TResult.</summary>
    public void RegisterFunctionDelegate<T1, T2, T3, T4, TResult>() => Interop.AddShape(typeof(FunctionDelegateAdapter<T1, T2, T3, T4, TResult>));

    /// <summary>
    /// Converter from the generic callback (an Action/Func of the same parameters) to <typeparamref name="TDelegate"/>;
    /// a later registration for the same target replaces the earlier.
    /// </summary>
    public void RegisterDelegateConvertor<TDelegate>(Func<Delegate, Delegate> convert) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(convert);
        Interop.AddConverter(typeof(TDelegate), convert);
    }

    /// <summary>Lets interpreted classes derive from the adaptor's host base type(s); a second adaptor for a covered type throws.</summary>
    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        Interop.AddAdaptor(adaptor);
    }

    /// <summary>Registers a value-type binder for a host value type and lets it register its redirections.</summary>
    public void RegisterValueTypeBinder(Type hostType, ValueTypeBinder binder)
    {
        ArgumentNullException.ThrowIfNull(hostType);
        ArgumentNullException.ThrowIfNull(binder);
        lock (Interop.Binders)
        {
            if (Interop.Binders.ContainsKey(hostType)) return;
            Interop.Binders[hostType] = binder;
        }
        binder.Domain = this;
        binder.RegisterRedirections(this);
    }

    /// <summary>Calls from interpreted code to <paramref name="hostMethod"/> run <paramref name="routine"/> instead; the first registration stays; a null method is ignored.</summary>
    public void RegisterRedirection(MethodBase? hostMethod, RedirectionRoutine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (hostMethod == null) return;
        Interop.AddRedirection(hostMethod, routine);
    }

    /// <summary>
    /// Registers a generated binding: a direct handler of <paramref name="hostMethod"/> for calls from interpreted
    /// code. It replaces reflection only: a redirection registered for the method (or the interpreter's own) stays
    /// in force, and where the interpreter binds the method to a typed invoker of its own (faster, where the host
    /// can build it) that is used. The first binding stays; a null method is ignored.
    /// </summary>
    public void RegisterBinding(MethodBase? hostMethod, RedirectionRoutine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (hostMethod == null) return;
        Interop.AddBinding(hostMethod, routine);
    }

    /// <summary>Registers a getter of a host field (receiver → value; null receiver for static fields).</summary>
    public void RegisterFieldGetter(FieldInfo field, Func<object?, object?> getter)
    {
        ArgumentNullException.ThrowIfNull(field);
        Interop.AddFieldBinding(field, new FieldBinding(getter, null));
    }

    /// <summary>Registers a setter of a host field (receiver, value; null receiver for static fields).</summary>
    public void RegisterFieldSetter(FieldInfo field, Action<object?, object?> setter)
    {
        ArgumentNullException.ThrowIfNull(field);
        Interop.AddFieldBinding(field, new FieldBinding(null, setter));
    }

    /// <summary>Registers both accessors of a host field at once.</summary>
    public void RegisterFieldBinding(FieldInfo field, FieldBinding binding)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(binding);
        Interop.AddFieldBinding(field, binding);
    }

    /// <summary>
    /// Registers typed accessors of a host field that copy its value onto the interpreter's stack and assign it from
    /// the stack without boxing; they are used before a getter and setter registered for the same field.
    /// </summary>
    public void RegisterFieldBinding(FieldInfo field, FieldSlotBinding binding)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(binding);
        Interop.AddFieldBinding(field, new FieldBinding(null, null) { Slots = binding });
    }

    /// <summary>Registers how a default value of host value type <paramref name="valueType"/> is made (a creator may answer null).</summary>
    public void RegisterDefaultInstanceCreator(Type valueType, Func<object?> creator)
    {
        ArgumentNullException.ThrowIfNull(valueType);
        ArgumentNullException.ThrowIfNull(creator);
        lock (Interop.DefaultCreators) Interop.DefaultCreators[valueType] = creator;
    }

    /// <summary>Adds a binding action (typically a generated bindings class's Initialize) to the process-wide registry.</summary>
    public static void RegisterBindingAction(Action<Domain> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (BindingActions) if (!BindingActions.Contains(action)) BindingActions.Add(action);
    }

    /// <summary>Runs every registered binding action on this domain, in registration order.</summary>
    public void InitializeBindings()
    {
        Action<Domain>[] actions;
        lock (BindingActions) actions = BindingActions.ToArray();
        foreach (var a in actions) a(this);
    }

    /// <summary>
    /// Looks the generated bindings class "Corrin.Runtime.Generated.CLRBindings" up among the host's assemblies and
    /// calls its static Initialize(Domain); answers false when there is none.
    /// </summary>
    public bool InitializeGeneratedBindings()
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = a.GetType("Corrin.Runtime.Generated.CLRBindings", false);
            var m = t?.GetMethod("Initialize", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, [typeof(Domain)]);
            if (m == null) continue;
            m.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [this], null); // a failing binding surfaces as itself
            return true;
        }
        return false;
    }
}
