using System.Threading.Tasks;
using System.Timers;
using Corrin.Runtime;
using Hearth.Core;
using Hearth.UI;
using Mirvane.Interface;
using Mirvane.Net;

namespace Mirvane.Core;

/// <summary>The callback shapes interpreted methods may take where host code expects a callback.</summary>
public sealed class RegisterMethodDelegate : IRegisterHelper
{
    /// <inheritdoc/>
    public void Register(Domain domain)
    {
        domain.RegisterMethodDelegate<object>();
        domain.RegisterMethodDelegate<object, object>();
        domain.RegisterMethodDelegate<object, object, object>();
        domain.RegisterMethodDelegate<object, object, object, object>();
        domain.RegisterMethodDelegate<long>();
        domain.RegisterMethodDelegate<object, MessageEventArgs>();
        domain.RegisterMethodDelegate<object, ElapsedEventArgs>();
        domain.RegisterMethodDelegate<object[]>();
        domain.RegisterMethodDelegate<SocketIOEvent>();
        domain.RegisterMethodDelegate<EngineObject>();
        domain.RegisterMethodDelegate<object>();
        domain.RegisterFunctionDelegate<CorrinObject, bool>();
        domain.RegisterMethodDelegate<List<EngineObject>>();
        domain.RegisterMethodDelegate<Dictionary<string, EngineObject>>();
        domain.RegisterMethodDelegate<bool>();
        domain.RegisterMethodDelegate<float>();
        domain.RegisterMethodDelegate<object, UnhandledExceptionEventArgs>();
        domain.RegisterMethodDelegate<bool>();
        domain.RegisterMethodDelegate<bool, SceneObject>();
        domain.RegisterMethodDelegate<int, int>();
        domain.RegisterMethodDelegate<string>();
        domain.RegisterMethodDelegate<CorrinObject>();
        domain.RegisterMethodDelegate<SceneObject>();
        domain.RegisterMethodDelegate<UIBehaviour, EngineObject>();
        domain.RegisterMethodDelegate<Transform, EngineObject>();
        domain.RegisterMethodDelegate<SceneObject>();
        domain.RegisterMethodDelegate<int>();
        domain.RegisterMethodDelegate<SceneObject, Action>();
        domain.RegisterMethodDelegate<SceneObject, PointerEventData>();
        domain.RegisterMethodDelegate<object, UnobservedTaskExceptionEventArgs>();
        domain.RegisterMethodDelegate<long, long>();
        domain.RegisterMethodDelegate<bool, bool>();
        domain.RegisterMethodDelegate<float, float>();
        domain.RegisterMethodDelegate<string, string>();
        domain.RegisterMethodDelegate<SceneObject, SceneObject>();
        domain.RegisterMethodDelegate<int, int>();
    }
}
