namespace Hearth.Events;

/// <summary>
/// A callback without arguments, as engine events (a button's click) and script code pass them.
/// Delegates of other shapes convert to it, which is why the engine declares its own type.
/// </summary>
public delegate void EngineAction();
