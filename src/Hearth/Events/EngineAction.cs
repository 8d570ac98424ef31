namespace Hearth.Events;

/// <summary>
/// A callback without arguments, as engine events (a button's click) take them. The engine's
/// callback types with zero to four arguments are the types that delegates of interpreted code
/// are converted to when they are handed to the engine.
/// </summary>
public delegate void EngineAction();
