using System.Reflection;

namespace Hearth.Core;

/// <summary>
/// Creates components for a scene object. The owner is handed to the component's constructor
/// through a thread-static slot, so that a component made with the new operator can tell that it
/// has none.
/// </summary>
internal static class ComponentFactory
{
    [ThreadStatic] private static SceneObject? t_pendingOwner;

    internal static SceneObject? TakePendingOwner(Component component)
    {
        var owner = t_pendingOwner;
        t_pendingOwner = null;
        if (owner == null && component is Behaviour)
            Logging.Debug.LogWarning(Behaviour.NewOperatorWarning);
        return owner;
    }

    /// <summary>Constructs a component of <paramref name="type"/> owned by <paramref name="owner"/>; not yet attached.</summary>
    internal static Component Create(Type type, SceneObject owner)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"'{type.FullName}' is not a component type.", nameof(type));
        if (type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"Cannot add the abstract or open type '{type.FullName}' as a component.", nameof(type));
        var previous = t_pendingOwner;
        t_pendingOwner = owner;
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"The component type '{type.FullName}' has no parameterless constructor.", nameof(type));
        }
        finally
        {
            t_pendingOwner = previous;
        }
    }
}
