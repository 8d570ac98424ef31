namespace Hearth.Events;

/// <summary>A callback with three arguments; see <see cref="EngineAction"/>.</summary>
/// <typeparam name="T0">Type of the first argument.</typeparam>
/// <typeparam name="T1">Type of the second argument.</typeparam>
/// <typeparam name="T2">Type of the third argument.</typeparam>
public delegate void EngineAction<T0, T1, T2>(T0 arg0, T1 arg1, T2 arg2);
