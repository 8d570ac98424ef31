/*
 * Plays a short turn-based battle with async actors, then checks common task patterns: fan-out,
 * cancellation, faults, manual completion and racing. Rounds streams one line per round as Battle
 * consumes it, and Run blocks until Battle's text is ready. Mage carries its mana from round to
 * round, so its results depend on the number and order of calls.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

public interface ITurnActor { string Name { get; } ValueTask<int> ActAsync(int round, CancellationToken token); }

public sealed class Warrior : ITurnActor
{
    public string Name => "warrior";
    public async ValueTask<int> ActAsync(int round, CancellationToken token)
    {
        await Task.Yield();
        // Comes after the yield, so an already cancelled token surfaces when the caller awaits the
        // result.
        token.ThrowIfCancellationRequested();
        return round * 3;
    }
}

public sealed class Mage : ITurnActor
{
    private int _mana = 10;
    public string Name => "mage";
    public async ValueTask<int> ActAsync(int round, CancellationToken token)
    {
        // Starting from 10 mana, rounds 1 and 2 deal 10 each and leave 2; round 3 recovers to 4
        // and deals 0; round 4 deals 10 again.
        if (_mana < 4) { _mana += 2; return 0; }
        await Task.Delay(1, token);
        // Mana is spent after the delay, so a cancelled delay costs nothing.
        _mana -= 4;
        return 10;
    }
}

public static class Program
{
    static async IAsyncEnumerable<string> Rounds(IReadOnlyList<ITurnActor> actors, int count, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken token = default)
    {
        for (int r = 1; r <= count; r++)
        {
            var dealt = new List<string>();
            // Awaits the actors one at a time, which keeps the entries in party order.
            foreach (var a in actors) dealt.Add($"{a.Name}={await a.ActAsync(r, token)}");
            yield return $"round {r}: {string.Join(" ", dealt)}";
        }
    }

    static async Task<string> Battle()
    {
        var sb = new StringBuilder();
        ITurnActor[] party = [new Warrior(), new Mage()];
        await foreach (var line in Rounds(party, 4)) sb.AppendLine(line);
        // WhenAll returns results in source order, whatever order the tasks finish in: 1, 4, 9,
        // 16, 25, with sum 55.
        var totals = await Task.WhenAll(Enumerable.Range(1, 5).Select(async i => { await Task.Yield(); return i * i; }));
        sb.AppendLine($"sum {totals.Sum()} order {string.Join(",", totals)}");
        using var cts = new CancellationTokenSource();
        cts.Cancel();
        try { await party[0].ActAsync(1, cts.Token); sb.AppendLine("not cancelled"); }
        catch (OperationCanceledException) { sb.AppendLine("cancelled"); }
        var failing = Task.Run(async () => { await Task.Yield(); throw new InvalidOperationException("boom"); });
        // Await rethrows the original exception, not an AggregateException, so this typed catch
        // matches.
        try { await failing; } catch (InvalidOperationException e) { sb.AppendLine($"caught {e.Message} {failing.IsFaulted}"); }
        var tcs = new TaskCompletionSource<int>();
        _ = Task.Run(() => tcs.SetResult(42));
        sb.AppendLine($"tcs {await tcs.Task}");
        // The second task is already complete, so WhenAny picks it without waiting for the delay.
        var first = await Task.WhenAny(Task.Delay(5000), Task.FromResult(7));
        sb.AppendLine($"first done {first.IsCompletedSuccessfully}");
        return sb.ToString();
    }

    /// <summary>
    /// GetResult rethrows a failure unwrapped, where Result would wrap it in an AggregateException.
    /// </summary>
    public static string Run() => Battle().GetAwaiter().GetResult();
}
