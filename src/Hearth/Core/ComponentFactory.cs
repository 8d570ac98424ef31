using System.Reflection;

namespace Hearth.Core;

/// <summary>
/// Creates components for a scene object. The owner is handed to the component's constructor
/// through a thread-static slot, so that a component made with the new operator can tell that it
/// has none. The slot names the type being created: a component made with the new operator in a
/// field initializer (which runs before the base constructor) must not take the owner.
/// </summary>
internal static class ComponentFactory
{
    [ThreadStatic] private static (SceneObject Owner, Type Type)? t_pending;

    internal static SceneObject? TakePendingOwner(Component component)
    {
        SceneObject? owner = null;
        if (t_pending is { } pending && pending.Type == component.GetType())
        {
            owner = pending.Owner;
            t_pending = null;
        }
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
        var previous = t_pending;
        t_pending = (owner, type);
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
            t_pending = previous;
        }
    }
}
