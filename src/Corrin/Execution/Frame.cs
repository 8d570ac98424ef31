using Corrin.Transform;

namespace Corrin.Execution;

/// <summary>
/// One interpreted call on a thread's call stack: what runs, where its slots start, and its current
/// instruction (the call site while a callee runs). Traces and the dispatch loop's returns read it.
/// </summary>
internal struct Frame
{
    /// <summary>The running body (its method is <see cref="MethodCode.Method"/>).</summary>
    public MethodCode? Code;
    /// <summary>The body's instructions and frame size, kept here so a return reaches them in one step.</summary>
    public Instruction[]? Ops;
    public int FrameSize;
    public int Fp;
    public int Ip;
}
