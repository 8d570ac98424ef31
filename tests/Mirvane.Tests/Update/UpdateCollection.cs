namespace Mirvane.Tests.Update;

/// <summary>
/// The update works on class-wide settings, the main-thread queue and the engine log, so its tests
/// run one at a time and apart from every other collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UpdateCollection
{
    public const string Name = "Update (class-wide state)";
}
