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

    /// <summary>Stores a static field; <paramref name="mode"/>: 0 the whole slot, 2 the number only, 3 a struct copied into its block.</summary>
    public static void Store(ThreadContext ctx, ref Slot value, CorrinType t, int slot, int mode)
    {
        if (!t.TypeInitialized) TypeInit.Run(ctx, t);
        switch (mode)
        {
            case 2: t.Statics[slot].L = value.L; break;
            case 3: Values.StoreBlock(ref t.Statics[slot], value.O); break;
            default: t.Statics[slot] = value; break;
        }
    }

    /// <summary>Reads this thread's value of a [ThreadStatic] field.</summary>
    public static void LoadThread(ThreadContext ctx, ref Slot dst, CorrinField f, bool copy)
    {
        if (!f.DeclaringType.TypeInitialized) TypeInit.Run(ctx, f.DeclaringType);
        var cell = ctx.ThreadStatic(f);
        if (copy) dst.O = Values.CloneValue(cell[0].O);
        else dst = cell[0];
    }

    /// <summary>Stores this thread's value of a [ThreadStatic] field (<paramref name="mode"/> as for <see cref="Store"/>).</summary>
    public static void StoreThread(ThreadContext ctx, ref Slot value, CorrinField f, int mode)
    {
        if (!f.DeclaringType.TypeInitialized) TypeInit.Run(ctx, f.DeclaringType);
        var cell = ctx.ThreadStatic(f);
        switch (mode)
        {
            case 2: cell[0].L = value.L; break;
            case 3: Values.StoreBlock(ref cell[0], value.O); break;
            default: cell[0] = value; break;
        }
    }

    /// <summary>A reference to this thread's value of a [ThreadStatic] field.</summary>
    public static void AddressThread(ThreadContext ctx, ref Slot dst, CorrinField f, bool valueField)
    {
        if (!f.DeclaringType.TypeInitialized) TypeInit.Run(ctx, f.DeclaringType);
        var cell = ctx.ThreadStatic(f);
        if (valueField) { dst.O = cell[0].O; dst.L = 0; }
        else { dst.O = cell; dst.L = 0; }
    }

    public static void Address(ThreadContext ctx, ref Slot dst, CorrinType t, int slot, bool valueField)
    {
        if (!t.TypeInitialized) TypeInit.Run(ctx, t);
        if (valueField) { dst.O = t.Statics[slot].O; dst.L = 0; }
        else { dst.O = t.Statics; dst.L = slot; }
    }
}
