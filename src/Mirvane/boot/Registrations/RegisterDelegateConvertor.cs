using System.Text.Json.Nodes;
using System.Threading.Tasks;
using System.Timers;
using Corrin.Runtime;
using Hearth.Core;
using Hearth.Events;
using Mirvane.Interface;
using Mirvane.Net;

namespace Mirvane.Core;

/// <summary>
/// Converters from the interpreter's generic callbacks to the host callback types that host APIs
/// take (predicates, thread entries, engine actions, event handlers).
/// </summary>
public sealed class RegisterDelegateConvertor : IRegisterHelper
{
    /// <inheritdoc/>
    public void Register(Domain domain)
    {
        domain.RegisterWrappingConvertor<Predicate<string>>();
        domain.RegisterWrappingConvertor<ParameterizedThreadStart>();
        domain.RegisterWrappingConvertor<EventHandler<MessageEventArgs>>();
        domain.RegisterWrappingConvertor<EngineAction<string>>();
        domain.RegisterWrappingConvertor<EngineAction<bool>>();
        domain.RegisterWrappingConvertor<WaitCallback>();
        domain.RegisterWrappingConvertor<EngineAction>();
        domain.RegisterWrappingConvertor<EngineAction<float>>();
        domain.RegisterWrappingConvertor<UnhandledExceptionEventHandler>();
        domain.RegisterWrappingConvertor<Predicate<EngineObject>>();
        domain.RegisterWrappingConvertor<Predicate<CorrinObject>>();
        domain.RegisterWrappingConvertor<EngineAction<int>>();
        // The JSON mapper's data nodes are System.Text.Json nodes.
        domain.RegisterWrappingConvertor<Action<JsonNode>>();
        domain.RegisterWrappingConvertor<EngineAction>();
        domain.RegisterWrappingConvertor<ThreadStart>();
        domain.RegisterWrappingConvertor<Predicate<CoroutineAdapter.Adaptor>>();
        domain.RegisterWrappingConvertor<Predicate<HostBehaviourAdapter.Adaptor>>();
        domain.RegisterWrappingConvertor<ElapsedEventHandler>();
        domain.RegisterWrappingConvertor<Predicate<KeyValuePair<string, CorrinObject>>>();
        domain.RegisterWrappingConvertor<EventHandler<UnobservedTaskExceptionEventArgs>>();
        domain.RegisterWrappingConvertor<Predicate<SceneObject>>();
    }
}
