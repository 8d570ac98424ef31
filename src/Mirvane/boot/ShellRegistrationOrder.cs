namespace Mirvane.Core;

/// <summary>
/// The order in which the environment set-up runs the shell's own registration classes. Definition
/// order inside one assembly follows the order the compiler saw the files in, which nobody should
/// have to keep in line, so the shell's classes are named here once; every other registration class
/// (a project's) runs after them, in the order its assembly defines it. A class named here that the
/// build does not contain is simply not run.
/// </summary>
public static class ShellRegistrationOrder
{
    /// <summary>Full names of the shell's registration classes, in the order they run.</summary>
    public static IReadOnlyList<string> TypeNames { get; } =
    [
        "Mirvane.Helper.DelegateConvertorRegister",
        "Mirvane.Helper.FunctionDelegateRegister",
        "Mirvane.Helper.MethodDelegateRegister",
        "Mirvane.Helper.ValueTypeBinderRegister",
        "Mirvane.Core.RegisterAdaptors",
        "Mirvane.Core.RegisterDelegateConvertor",
        "Mirvane.Core.RegisterFunctionDelegate",
        "Mirvane.Core.RegisterLibraries",
        "Mirvane.Core.RegisterJsonic",
        "Mirvane.Core.RegisterMethodDelegate",
        "Mirvane.Core.RegisterMethodRedirection",
        "Mirvane.Core.RegisterValueTypeBinder",
    ];
}
