using System.Reflection;
using Corrin.Runtime;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Bridges;

/// <summary>Interpreter domains over compiled test packages, with chosen registrations made before the first call.</summary>
internal static class HotDomains
{
    public static Domain Load(CodePackage package, params Action<Domain>[] registrations) => Load(package, JitFlags.JITOnDemand, registrations);

    public static Domain Load(CodePackage package, JitFlags flags, params Action<Domain>[] registrations)
    {
        var domain = new Domain(flags);
        domain.LoadAssembly(new MemoryStream(package.Image), new MemoryStream(package.Symbols), new Corrin.Debugging.PdbSymbolReader());
        foreach (var r in registrations) r(domain);
        return domain;
    }

    /// <summary>The same package loaded by the host runtime, for differential runs against native code.</summary>
    public static Assembly LoadNative(CodePackage package) => Assembly.Load(package.Image, package.Symbols);

    public static object? InvokeNative(Assembly assembly, string type, string method, params object?[] args) =>
        assembly.GetType(type, throwOnError: true)!.GetMethod(method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, args);
}
