namespace Hearth.Events;

/// <summary>A callback with one argument (a slider's new value); see <see cref="EngineAction"/>.</summary>
/// <typeparam name="T0">Type of the argument.</typeparam>
public delegate void EngineAction<T0>(T0 arg0);
