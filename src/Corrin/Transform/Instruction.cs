namespace Corrin.Transform;

/// <summary>One internal instruction: op, three frame-slot operands, an immediate and a resolved operand.</summary>
internal struct Instruction
{
    public Op Op;
    public int A;
    public int B;
    public int C;
    public long K;
    public object? R;

    public override readonly string ToString() => Disassembler.Format(this);
}
