using Mono.Cecil.Cil;

namespace Corrin.Debugging;

/// <summary>
/// Reader of portable PDB symbols (through Cecil). Pass a new instance with the symbol stream when loading;
/// with symbols, interpreted stack traces carry source file and line.
/// </summary>
public class PdbSymbolReader
{
    internal ISymbolReaderProvider Provider { get; } = new PortablePdbReaderProvider();
}
