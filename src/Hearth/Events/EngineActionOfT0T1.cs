namespace Hearth.Events;

/// <summary>A callback with two arguments (a scene and its load mode); see <see cref="EngineAction"/>.</summary>
/// <typeparam name="T0">Type of the first argument.</typeparam>
/// <typeparam name="T1">Type of the second argument.</typeparam>
public delegate void EngineAction<T0, T1>(T0 arg0, T1 arg1);
