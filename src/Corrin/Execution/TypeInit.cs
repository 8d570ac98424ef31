using Corrin.Types;

namespace Corrin.Execution;

/// <summary>Runs a type's static storage set-up and initializer once, on first need.</summary>
internal static class TypeInit
{
    public static void Run(ThreadContext ctx, CorrinType t)
    {
        lock (t)
        {
            if (t.TypeInitError != null) throw new TypeInitializationException(t.FullName, t.TypeInitError);
            if (t.TypeInitStarted) return;
            t.TypeInitStarted = true; // set first: accesses from inside the initializer see the type as ready
        }
        t.EnsureLoaded();
        t.InitStaticStorage();
        var cctor = t.Methods.FirstOrDefault(m => m.IsConstructor && m.IsStatic);
        if (cctor == null) return;
        try
        {
            Interpreter.Execute(ctx, cctor, ctx.Top);
        }
        catch (Exception e)
        {
            // a failed initializer fails every later access too, as the runtime does
            lock (t)
            {
                t.TypeInitError = e;
                t.TypeInitStarted = false;
            }
            throw new TypeInitializationException(t.FullName, e);
        }
    }
}
