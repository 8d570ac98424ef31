namespace Mirvane.Bundles;

/// <summary>Numbers every handle; the first id is 1 and the counter wraps after the largest value.</summary>
public static class HandlerIdHelper
{
    private static uint _handlerIdCounter;

    /// <summary>The next id.</summary>
    public static uint GetUniqueId() => unchecked(++_handlerIdCounter);

    internal static void Reset() => _handlerIdCounter = 0;
}
