using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Execution;

/// <summary>Static field access of interpreted types (the type initializer runs on first access).</summary>
internal static class Statics
{
    public static void Load(ThreadContext ctx, ref Slot dst, CorrinType t, int slot, bool copy)
    {
        if (!t.TypeInitialized) TypeInit.Run(ctx, t);
        if (copy) dst.O = Values.CloneValue(t.Statics[slot].O);
        else dst = t.Statics[slot];
    }

    public static void Store(ThreadContext ctx, ref Slot value, CorrinType t, int slot, bool payloadOnly)
    {
        if (!t.TypeInitialized) TypeInit.Run(ctx, t);
        if (payloadOnly) t.Statics[slot].L = value.L;
        else t.Statics[slot] = value;
    }

    public static void Address(ThreadContext ctx, ref Slot dst, CorrinType t, int slot, bool valueField)
    {
        if (!t.TypeInitialized) TypeInit.Run(ctx, t);
        if (valueField) { dst.O = t.Statics[slot].O; dst.L = 0; }
        else { dst.O = t.Statics; dst.L = slot; }
    }
}
