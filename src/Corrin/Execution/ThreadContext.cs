namespace Corrin.Execution;

/// <summary>
/// Per-thread interpreter state: the slot stack all frames live in, and the interpreted call stack
/// (method and current IL position per depth) that traces are made from.
/// </summary>
internal sealed class ThreadContext
{
    public const int StackSlots = 1 << 18;
    public const int MaxDepth = 1 << 14;

    /// <summary>
    /// True when a frame at <paramref name="depth"/> whose slots end at <paramref name="top"/> fits both limits, in one
    /// compare: both limits are powers of two, so the top scaled down to the depth limit's range and or-ed with the
    /// depth stays below <see cref="MaxDepth"/> exactly when each is below its own limit (a negative value fails).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool WithinLimits(int depth, int top)
        => ((uint)depth | (uint)top / (StackSlots / MaxDepth)) < MaxDepth;

    [ThreadStatic] private static ThreadContext? _current;

    /// <summary>This thread's context, made on its first use (kept small so that every entry inlines it).</summary>
    public static ThreadContext Current
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => _current ?? Create();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static ThreadContext Create() => _current = new ThreadContext();

    /// <summary>Makes <paramref name="ctx"/> this thread's context: a helper thread that goes on with another thread's calls.</summary>
    public static void Adopt(ThreadContext ctx) => _current = ctx;

    public readonly Slot[] Stack = new Slot[StackSlots];
    /// <summary>The interpreted call stack, indexed by depth (1 = outermost).</summary>
    public readonly Frame[] Frames = new Frame[MaxDepth + 1];
    /// <summary>Leaves whose finally handlers run in place, innermost last (see <see cref="PendingLeave"/>).</summary>
    public PendingLeave[] Leaves = new PendingLeave[8];
    public int LeaveCount;
    /// <summary>Depth of the innermost running interpreted frame (0 = none).</summary>
    public int Depth;
    /// <summary>First free slot above the innermost frame.</summary>
    public int Top;
    /// <summary>Host stack address down to which the stack is known to be sufficient (checked again below it).</summary>
    public nuint CheckedStack = nuint.MaxValue;

    /// <summary>The type whose initializer this thread waits for, if any: other threads read it to find wait cycles (<see cref="TypeInit"/>).</summary>
    public Types.CorrinType? AwaitedType;

    private Dictionary<Types.CorrinField, Slot[]>? _threadStatics;

    /// <summary>This thread's cell of a [ThreadStatic] field, made with the field's default on first use.</summary>
    public Slot[] ThreadStatic(Types.CorrinField field)
    {
        _threadStatics ??= new();
        if (!_threadStatics.TryGetValue(field, out var cell))
        {
            cell = new Slot[1];
            Runtime.Values.InitDefault(ref cell[0], field.FieldType);
            _threadStatics[field] = cell;
        }
        return cell;
    }
}
