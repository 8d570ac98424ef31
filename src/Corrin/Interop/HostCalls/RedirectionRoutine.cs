namespace Corrin.Interop;

/// <summary>
/// Replacement of a host method for calls from interpreted code. The routine reads the call's arguments from
/// <paramref name="call"/> (index 0 is the receiver of an instance method) and leaves its result with one of the
/// <c>Return</c> members; the result takes the place of the first argument.
/// </summary>
public delegate void RedirectionRoutine(ref RedirectionCall call);
