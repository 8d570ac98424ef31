namespace Corrin.Generation;

/// <summary>How a bound member is written in C#: the syntax its handler calls it with.</summary>
internal enum CallForm
{
    Method,
    Constructor,
    PropertyGet,
    PropertySet,
    IndexerGet,
    IndexerSet,
    EventAdd,
    EventRemove,
    BinaryOperator,
    UnaryOperator,
    Conversion,
    Increment,
}
