using System.Reflection;
using Corrin.Runtime;
using Hearth.Core;
using Hearth.Events;
using Hearth.UI;
using Microsoft.AspNetCore.SignalR.Client;
using Mirvane.Core;
using Mirvane.Interface;

/// <summary>
/// Sets up a freshly loaded interpreter domain before any interpreted code runs: every registration
/// class of the host, the fixed registrations below, then the generated bindings when the build has them.
/// </summary>
public static class LoadCorrin
{
    /// <summary>Full name of the generated bindings' entry class.</summary>
    public const string GeneratedBindingsType = "Corrin.Runtime.Generated.CLRBindings";

    /// <summary>
    /// Runs the registrations on <paramref name="domain"/>. Nothing is caught: a failing registration
    /// ends the set-up and reaches the caller.
    /// </summary>
    public static void InitializeCorrin(Domain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        foreach (var type in RegistrationTypes())
            ((IRegisterHelper)Activator.CreateInstance(type)!).Register(domain);
        RegisterFixed(domain);
        HasGeneratedBindings = InitializeGeneratedBindings(domain);
    }

    /// <summary>Whether the last set-up found and ran the generated bindings (else host calls use reflection).</summary>
    public static bool HasGeneratedBindings { get; private set; }

    /// <summary>
    /// The registration classes in the order they run: the shell's in <see cref="ShellRegistrationOrder"/>'s
    /// order, then every other one in the order the host's assemblies were loaded and define them.
    /// </summary>
    public static IReadOnlyList<Type> RegistrationTypes()
    {
        var shell = new Type?[ShellRegistrationOrder.TypeNames.Count];
        var others = new List<Type>();
        var shellAssembly = typeof(IRegisterHelper).Assembly;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!CanDefineRegistrations(assembly, shellAssembly)) continue;
            foreach (var type in DefinedTypes(assembly))
            {
                if (type.IsAbstract || type.IsGenericTypeDefinition || !typeof(IRegisterHelper).IsAssignableFrom(type)) continue;
                if (type.GetConstructor(Type.EmptyTypes) == null) continue;
                int position = assembly == shellAssembly ? IndexOf(type.FullName) : -1;
                if (position >= 0) shell[position] = type;
                else others.Add(type);
            }
        }
        return [.. shell.OfType<Type>(), .. others];
    }

    /// <summary>Calls the generated bindings' Initialize(domain) when the host has them; answers whether it did.</summary>
    public static bool InitializeGeneratedBindings(Domain domain)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            var type = assembly.GetType(GeneratedBindingsType, throwOnError: false);
            var initialize = type?.GetMethod("Initialize", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, [typeof(Domain)]);
            if (initialize == null) continue;
            initialize.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [domain], null);
            return true;
        }
        return false;
    }

    // The shell's own callback shapes and converters, after the registration classes.
    private static void RegisterFixed(Domain domain)
    {
        domain.RegisterMethodDelegate<int, string, object[]>();
        domain.RegisterWrappingConvertor<EngineAction<int, string, object[]>>();
        domain.RegisterMethodDelegate<int, object>();
        domain.RegisterWrappingConvertor<EngineAction<int, object>>();
        domain.RegisterMethodDelegate<AsyncOperation>();
        domain.RegisterMethodDelegate<int, object>();
        domain.RegisterMethodDelegate<int, string, object[]>();
        domain.RegisterMethodDelegate<int, object[]>();
        domain.RegisterMethodDelegate<string, object>();
        domain.RegisterMethodDelegate<HubConnection, string>();
        domain.RegisterMethodDelegate<HubConnection>();
        domain.RegisterFunctionDelegate<CorrinObject, CorrinObject, int>();
        domain.RegisterWrappingConvertor<Comparison<CorrinObject>>();
        domain.RegisterMethodDelegate<List<CorrinObject>, List<int>, List<int>, int>();
        domain.RegisterMethodDelegate<List<CorrinObject>>();
        domain.RegisterWrappingConvertor<EngineAction<List<CorrinObject>, List<int>, List<int>, int>>();
        domain.RegisterWrappingConvertor<EngineAction<int, int>>();
        domain.RegisterMethodDelegate<int, List<List<int>>, int>();
        domain.RegisterWrappingConvertor<EngineAction<int, List<List<int>>, int>>();
        domain.RegisterMethodDelegate<int, List<List<int>>>();
        domain.RegisterWrappingConvertor<EngineAction<int, List<List<int>>>>();
        domain.RegisterWrappingConvertor<EngineAction<List<CorrinObject>>>();
        domain.RegisterFunctionDelegate<int, int, int>();
        domain.RegisterMethodDelegate<Action<object>>();
        domain.RegisterWrappingConvertor<Comparison<int>>();
        domain.RegisterFunctionDelegate<List<int>, bool>();
        domain.RegisterWrappingConvertor<Predicate<List<int>>>();
        domain.RegisterFunctionDelegate<List<CorrinObject>, bool>();
        domain.RegisterWrappingConvertor<Predicate<List<CorrinObject>>>();
        domain.RegisterMethodDelegate<BaseEventData>();
        domain.RegisterWrappingConvertor<EngineAction<BaseEventData>>();
        domain.RegisterFunctionDelegate<List<int>, List<int>, int>();
        domain.RegisterWrappingConvertor<Comparison<List<int>>>();
        // No embedded web view serves the desktop: its two callbacks are not registered.
        // The HTTP client here has no request-finished callback type, so only the shape is.
        domain.RegisterMethodDelegate<HttpRequestMessage, HttpResponseMessage>();
    }

    // Only assemblies that can see IRegisterHelper can implement it: the walk skips the rest unread.
    private static bool CanDefineRegistrations(Assembly assembly, Assembly shellAssembly)
    {
        if (assembly.IsDynamic) return false;
        if (assembly == shellAssembly) return true;
        string shellName = shellAssembly.GetName().Name!;
        return assembly.GetReferencedAssemblies().Any(r => r.Name == shellName);
    }

    /// <summary>The types <paramref name="assembly"/> defines, in definition order; those that cannot be loaded are left out.</summary>
    internal static IEnumerable<Type> DefinedTypes(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.OfType<Type>().ToArray();
        }
        return types.OrderBy(t => t.MetadataToken);
    }

    private static int IndexOf(string? fullName)
    {
        var names = ShellRegistrationOrder.TypeNames;
        for (int i = 0; i < names.Count; i++)
            if (names[i] == fullName) return i;
        return -1;
    }
}
