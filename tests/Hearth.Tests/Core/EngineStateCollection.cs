namespace Hearth.Tests.Core;

/// <summary>
/// Tests of objects, scenes and the frame loop share the process-wide engine state, so they run
/// one at a time, apart from the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStateCollection
{
    public const string Name = "Engine state";
}
