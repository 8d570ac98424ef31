using Corrin.Runtime;
using Hearth.Core;
using Mirvane.Interface;

namespace Mirvane.Core;

/// <summary>Registers the value-type binders of the engine's vectors and quaternion and the protected 32-bit integer.</summary>
public sealed class RegisterValueTypeBinder : IRegisterHelper
{
    /// <inheritdoc/>
    public void Register(Domain domain)
    {
        domain.RegisterValueTypeBinder(typeof(Vector3), new Vector3Binder());
        domain.RegisterValueTypeBinder(typeof(Quaternion), new QuaternionBinder());
        domain.RegisterValueTypeBinder(typeof(Vector2), new Vector2Binder());
        domain.RegisterValueTypeBinder(typeof(ProtectedInt), new ProtectedIntBinder());
    }
}
