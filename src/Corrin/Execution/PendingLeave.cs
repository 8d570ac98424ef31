using Corrin.Transform;

namespace Corrin.Execution;

/// <summary>
/// A <c>leave</c> whose finally handlers the dispatch loop is running in place: the handlers in order
/// (innermost first), the one running, and where execution goes once the last has ended.
/// </summary>
internal struct PendingLeave
{
    public ExceptionClause[] Finallys;
    public int Next;
    public int Target;
}
