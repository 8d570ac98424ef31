namespace Mirvane.Core;

/// <summary>
/// On a partial adaptor class of a behaviour: the build gives it a handler for each forwarded engine event it does
/// not declare itself, each calling the class's <c>Forward(object?[]? args = null, [CallerMemberName] string eventName = "")</c>
/// (src/Mirvane.Generators holds the one list of those events).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
internal sealed class ForwardsEngineEventsAttribute : Attribute;
