namespace Corrin.Transform;

/// <summary>Mnemonic and one-line meaning of an internal op; the disassembler and traces read it.</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class OpAttribute : Attribute
{
    public OpAttribute(string mnemonic, string meaning)
    {
        Mnemonic = mnemonic;
        Meaning = meaning;
    }

    public string Mnemonic { get; }
    public string Meaning { get; }
}
