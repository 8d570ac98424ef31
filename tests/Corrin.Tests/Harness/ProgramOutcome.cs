namespace Corrin.Tests.Harness;

/// <summary>
/// What calls of <c>Program.Run()</c> produced: their output, or the type and message of the
/// exception that escaped it. Two runs agree when their <see cref="ToString"/> forms are equal;
/// <see cref="Detail"/> only helps explain a disagreement.
/// </summary>
public sealed record ProgramOutcome(string? Output, string? ExceptionType, string? ExceptionMessage)
{
    /// <summary>The whole exception with its host and interpreted stacks, when one escaped.</summary>
    public string? Detail { get; init; }

    public static ProgramOutcome Returned(string? output) => new(output, null, null);

    /// <summary>
    /// Runs <paramref name="run"/> several times and joins the outputs; the first exception ends it.
    /// Later calls see the statics, initialized types and translated code the first call left.
    /// </summary>
    public static ProgramOutcome OfCalls(int calls, Func<string?> run)
    {
        var outputs = new List<string?>();
        try
        {
            for (int i = 0; i < calls; i++) outputs.Add(run());
        }
        catch (Exception e)
        {
            var threw = Threw(e);
            return outputs.Count == 0 ? threw : threw with { ExceptionMessage = $"{threw.ExceptionMessage} (in call {outputs.Count + 1})" };
        }
        return Returned(string.Join("\n=== next call ===\n", outputs));
    }

    public static ProgramOutcome Threw(Exception e) => new(null, e.GetType().FullName, e.Message)
    {
        Detail = e.Data["StackTrace"] is string interpreted
            ? $"{e}\n--- interpreted stack:\n{interpreted}"
            : e.ToString(),
    };

    public override string ToString() => ExceptionType is null
        ? $"output:\n{Output}"
        : $"exception {ExceptionType}: {ExceptionMessage}";
}
