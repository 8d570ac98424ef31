using Corrin.Interop;
using Hearth.Core;

namespace Mirvane.Core;

public sealed partial class LifeCycleMgr
{
    /// <summary>One registered piece of work: whom it belongs to, what runs, and when it may run.</summary>
    public sealed class LifeCycleItem
    {
        internal LifeCycleItem(object? itemInstance, Action? action, Func<bool> executeCondition, SceneObject? parent = null)
        {
            ItemInstance = itemInstance;
            Action = action;
            ExecuteCondition = executeCondition;
            Parent = parent;
            // The per-object methods of behaviours run batched: an item whose condition is its object's activity.
            Call = parent is null ? default : InterpretedCall.Of(action);
        }

        /// <summary>The object the item belongs to: an interpreted instance, or the boxed id of a task.</summary>
        public object? ItemInstance { get; }

        /// <summary>What runs; none for an item registered without a method.</summary>
        public Action? Action { get; }

        /// <summary>Asked before each run; false skips the item this time.</summary>
        public Func<bool> ExecuteCondition { get; }

        // Set when the item leaves its list during a walk of that list; the walk drops it afterwards.
        internal bool Removed;

        // The object whose activity the condition asks, when one was given: the walk asks it directly.
        internal readonly SceneObject? Parent;

        // The interpreted method the action calls on its instance, for an item with a parent: such items run in one
        // entry into the interpreter per run of them (see ItemWalk). None for every other item.
        internal readonly InterpretedCall Call;
    }
}
