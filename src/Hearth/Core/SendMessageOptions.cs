namespace Hearth.Core;

/// <summary>What a message call does when no behaviour has a method of the given name.</summary>
public enum SendMessageOptions
{
    /// <summary>Log an error when nobody receives the message.</summary>
    RequireReceiver = 0,
    /// <summary>Nobody receiving the message is fine.</summary>
    DontRequireReceiver = 1,
}
