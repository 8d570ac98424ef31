using System.Reflection;

namespace Corrin.Generation;

/// <summary>
/// The host members a code package uses, as a host without dynamic code resolves them (interpreted type arguments
/// stand as the interpreter's instance type), and the uses that cannot be bound, with the reason.
/// </summary>
internal sealed class UsedMembers
{
    public readonly HashSet<MethodBase> Methods = new();
    public readonly HashSet<FieldInfo> Fields = new();
    /// <summary>Description of the member → why it is left to reflection.</summary>
    public readonly SortedDictionary<string, string> Skipped = new(StringComparer.Ordinal);
    /// <summary>Uses inside generic interpreted code, over its own type parameters (resolved per instantiation at run time).</summary>
    public int OpenGenericUses;

    public void Skip(string member, string reason) => Skipped.TryAdd(member, reason);
}
