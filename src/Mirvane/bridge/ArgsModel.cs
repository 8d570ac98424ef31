namespace Mirvane.Core;

/// <summary>
/// A message from the native side: which interpreted method to call and the two strings it gets.
/// Filled from JSON by field name; every member is a JSON string.
/// </summary>
public class ArgsModel
{
    /// <summary>Payload of the event, passed on unchanged.</summary>
    public string? args;

    /// <summary>Name of the event, passed on unchanged.</summary>
    public string? eventName;

    /// <summary>Full name of the interpreted class to call.</summary>
    public string? className;

    /// <summary>Name of the method to call on that class.</summary>
    public string? methodName;
}
