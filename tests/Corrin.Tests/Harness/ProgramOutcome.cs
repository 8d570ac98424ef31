namespace Corrin.Tests.Harness;

/// <summary>
/// What a run of <c>Program.Run()</c> produced: its output, or the type and message of the
/// exception that escaped it. Two runs agree when these are equal.
/// </summary>
public sealed record ProgramOutcome(string? Output, string? ExceptionType, string? ExceptionMessage)
{
    public static ProgramOutcome Returned(string? output) => new(output, null, null);

    public static ProgramOutcome Threw(Exception e) => new(null, e.GetType().FullName, e.Message);

    public override string ToString() => ExceptionType is null
        ? $"output:\n{Output}"
        : $"exception {ExceptionType}: {ExceptionMessage}";
}
