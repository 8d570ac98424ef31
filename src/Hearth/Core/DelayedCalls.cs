using System.Reflection;

namespace Hearth.Core;

/// <summary>
/// Calls of behaviour methods by name after a delay, once or repeating, on scaled time. Due calls
/// run once per frame after the updates; a repeating call that fell behind catches up one interval
/// per frame rather than firing many times in one frame.
/// </summary>
internal static class DelayedCalls
{
    private sealed class Call
    {
        public required Behaviour Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public float Interval;
        public bool Repeating;
        public bool Cancelled;
    }

    private static readonly List<Call> s_calls = new();

    internal static void Schedule(Behaviour owner, string methodName, float delay, float repeatRate, bool repeating)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var method = MethodLookup.Parameterless(owner.GetType(), methodName);
        if (method == null)
        {
            Logging.Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.", owner);
            return;
        }
        s_calls.Add(new Call
        {
            Owner = owner,
            Name = methodName,
            Method = method,
            Due = Time.timeAsDouble + Math.Max(0f, delay),
            Interval = repeatRate,
            Repeating = repeating,
        });
    }

    internal static void RunDue()
    {
        if (s_calls.Count == 0) return;
        double now = Time.timeAsDouble;
        foreach (var call in s_calls.ToArray())
        {
            if (call.Cancelled || call.Due > now) continue;
            if (call.Owner.IsDestroyed) { call.Cancelled = true; continue; }
            if (call.Repeating) call.Due += call.Interval;
            else call.Cancelled = true;
            try { call.Method.Invoke(call.Owner, null); }
            catch (TargetInvocationException e) { Lifecycle.ReportCallbackError(e.InnerException ?? e, call.Owner); }
        }
        s_calls.RemoveAll(c => c.Cancelled);
    }

    /// <summary>Cancels the behaviour's calls of one method, or all of them when <paramref name="methodName"/> is null.</summary>
    internal static void Cancel(Behaviour owner, string? methodName)
    {
        foreach (var call in s_calls)
            if (ReferenceEquals(call.Owner, owner) && (methodName == null || call.Name == methodName)) call.Cancelled = true;
    }

    internal static bool IsPending(Behaviour owner, string? methodName)
    {
        foreach (var call in s_calls)
            if (!call.Cancelled && ReferenceEquals(call.Owner, owner) && (methodName == null || call.Name == methodName)) return true;
        return false;
    }

    internal static void Reset() => s_calls.Clear();
}
