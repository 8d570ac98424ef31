namespace EndToEnd.Tests;

/// <summary>The update tests share the engine's class-wide state: they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UpdateCollection
{
    public const string Name = "Update end to end";
}
