namespace Hearth.UI;

/// <summary>What an authored event call passes to its method.</summary>
public enum PersistentListenerMode
{
    /// <summary>The event's own argument (none for an event without one).</summary>
    EventDefined = 0,
    /// <summary>No argument.</summary>
    Void = 1,
    /// <summary>The authored <see cref="PersistentCall.stringArgument"/>.</summary>
    String = 2,
    /// <summary>The authored <see cref="PersistentCall.intArgument"/>.</summary>
    Int = 3,
    /// <summary>The authored <see cref="PersistentCall.floatArgument"/>.</summary>
    Float = 4,
    /// <summary>The authored <see cref="PersistentCall.boolArgument"/>.</summary>
    Bool = 5,
}
