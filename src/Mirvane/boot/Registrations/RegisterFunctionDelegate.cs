using System.Reflection;
using Corrin.Runtime;
using Hearth.Core;
using Mirvane.Interface;

namespace Mirvane.Core;

/// <summary>The function shapes interpreted methods may take where host code expects a function.</summary>
public sealed class RegisterFunctionDelegate : IRegisterHelper
{
    /// <inheritdoc/>
    public void Register(Domain domain)
    {
        domain.RegisterFunctionDelegate<string, bool>();
        domain.RegisterFunctionDelegate<object, string>();
        domain.RegisterFunctionDelegate<ParameterInfo, string>();
        domain.RegisterFunctionDelegate<Task<CorrinObject>>();
        domain.RegisterFunctionDelegate<EngineObject, bool>();
        domain.RegisterFunctionDelegate<bool>();
        domain.RegisterFunctionDelegate<ParameterInfo, Type>();
        domain.RegisterFunctionDelegate<Type, string>();
        domain.RegisterFunctionDelegate<object, Type>();
        domain.RegisterFunctionDelegate<object>();
        domain.RegisterFunctionDelegate<List<CorrinObject>, bool>();
        domain.RegisterFunctionDelegate<List<CorrinObject>, IEnumerable<CorrinObject>>();
        domain.RegisterFunctionDelegate<float>();
        domain.RegisterFunctionDelegate<Task>();
        domain.RegisterFunctionDelegate<CoroutineAdapter.Adaptor, bool>();
        domain.RegisterFunctionDelegate<CoroutineAdapter.Adaptor, string>();
        domain.RegisterFunctionDelegate<HostBehaviourAdapter.Adaptor, bool>();
        domain.RegisterFunctionDelegate<CorrinObject, string>();
        domain.RegisterFunctionDelegate<KeyValuePair<string, CorrinObject>, CorrinObject>();
        domain.RegisterFunctionDelegate<KeyValuePair<string, CorrinObject>, bool>();
        domain.RegisterFunctionDelegate<KeyValuePair<string, CorrinObject>, string>();
        domain.RegisterFunctionDelegate<Type, Type>();
        domain.RegisterFunctionDelegate<HostBehaviourAdapter.Adaptor, string>();
        domain.RegisterFunctionDelegate<SceneObject, bool>();
    }
}
