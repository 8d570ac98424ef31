using System.Reflection;
using Hearth.Core;
using Hearth.Logging;

namespace Hearth.UI;

/// <summary>
/// A call authored in a scene: when the event fires, the public method <see cref="methodName"/> of
/// <see cref="target"/> (a component or a scene object) is called with no argument, the authored
/// argument, or the event's own argument, as <see cref="mode"/> says. Only public instance methods
/// are reachable, because scene data may come from downloaded content.
/// </summary>
[Serializable]
public class PersistentCall
{
    /// <summary>The component or scene object whose method is called.</summary>
    public EngineObject? target;
    /// <summary>The method's name.</summary>
    public string methodName = string.Empty;
    /// <summary>Which argument the method takes.</summary>
    public PersistentListenerMode mode = PersistentListenerMode.Void;
    /// <summary>Argument for <see cref="PersistentListenerMode.String"/>.</summary>
    public string stringArgument = string.Empty;
    /// <summary>Argument for <see cref="PersistentListenerMode.Int"/>.</summary>
    public int intArgument;
    /// <summary>Argument for <see cref="PersistentListenerMode.Float"/>.</summary>
    public float floatArgument;
    /// <summary>Argument for <see cref="PersistentListenerMode.Bool"/>.</summary>
    public bool boolArgument;

    [NonSerialized] private MethodInfo? _method;
    [NonSerialized] private object? _receiver;
    [NonSerialized] private EngineObject? _boundTarget;
    [NonSerialized] private Type? _boundEventArgument;
    [NonSerialized] private bool _reported;

    /// <summary>
    /// Calls the method. <paramref name="eventArgumentType"/> is the type of the event's argument
    /// (null for an event without one). A missing target is skipped; a method that does not exist
    /// is reported once and skipped; an exception thrown by the method is logged.
    /// </summary>
    internal void Invoke(Type? eventArgumentType, object? eventArgument)
    {
        if (EngineObject.IsMissing(target) || string.IsNullOrEmpty(methodName)) return;
        var method = Resolve(eventArgumentType);
        if (method == null || _receiver is EngineObject gone && EngineObject.IsMissing(gone)) return;
        object?[] args = mode switch
        {
            PersistentListenerMode.Void => Array.Empty<object?>(),
            PersistentListenerMode.String => new object?[] { stringArgument },
            PersistentListenerMode.Int => new object?[] { intArgument },
            PersistentListenerMode.Float => new object?[] { floatArgument },
            PersistentListenerMode.Bool => new object?[] { boolArgument },
            _ => eventArgumentType == null ? Array.Empty<object?>() : new[] { eventArgument },
        };
        try
        {
            method.Invoke(_receiver, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Debug.LogException(e.InnerException, target);
        }
    }

    private MethodInfo? Resolve(Type? eventArgumentType)
    {
        // A call aimed at a scene object re-resolves when the component that took it was destroyed,
        // so a replacement component with the method gets the call.
        if (_method != null && ReferenceEquals(_boundTarget, target) && _boundEventArgument == eventArgumentType
            && !(_receiver is EngineObject bound && EngineObject.IsMissing(bound)))
            return _method;
        Type[] parameters = mode switch
        {
            PersistentListenerMode.Void => Type.EmptyTypes,
            PersistentListenerMode.String => new[] { typeof(string) },
            PersistentListenerMode.Int => new[] { typeof(int) },
            PersistentListenerMode.Float => new[] { typeof(float) },
            PersistentListenerMode.Bool => new[] { typeof(bool) },
            _ => eventArgumentType == null ? Type.EmptyTypes : new[] { eventArgumentType },
        };
        // A call aimed at a scene object reaches the object itself or, failing that, its first component with the method.
        var candidates = target is SceneObject so ? new object[] { so }.Concat(so.GetComponents<Component>()) : new object[] { target! };
        MethodInfo? method = null;
        object? receiver = null;
        foreach (var candidate in candidates)
        {
            var m = candidate.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public, null, parameters, null);
            if (m == null || m.IsGenericMethodDefinition) continue;
            method = m;
            receiver = candidate;
            break;
        }
        var type = target!.GetType();
        if (method == null)
        {
            if (!_reported)
            {
                _reported = true;
                var shown = string.Join(", ", parameters.Select(p => p.Name));
                Debug.LogError($"UI event: '{type.Name}' on '{target.name}' has no public method {methodName}({shown}); the call is skipped.", target);
            }
            return null;
        }
        _method = method;
        _receiver = receiver;
        _boundTarget = target;
        _boundEventArgument = eventArgumentType;
        return method;
    }
}
