namespace Corrin.Generation;

/// <summary>A used host member left to reflection, and why.</summary>
public sealed record SkippedMember(string Member, string Reason);
