namespace Mirvane.Tests.Boot;

/// <summary>
/// Tests that change the class-wide code keys (or the environment variable behind them) run alone,
/// so a package stream built by another test meanwhile never picks up a key meant for them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CodeKeySettingsCollection
{
    public const string Name = "Code key settings";
}
