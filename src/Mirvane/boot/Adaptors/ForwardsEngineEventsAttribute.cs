namespace Mirvane.Core;

/// <summary>
/// On a partial adaptor class of a behaviour: the build gives it a handler for each engine event it does not declare
/// itself, each a call into the class's <c>private readonly AdaptorEvents _events</c> with the adaptor (which is an
/// <see cref="IEventAdaptor"/>). src/Mirvane.Generators holds the one list of those events.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
internal sealed class ForwardsEngineEventsAttribute : Attribute;
