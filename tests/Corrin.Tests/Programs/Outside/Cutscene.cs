/*
 * Plays a scripted scene whose async methods wait for numbered frames instead of real time.
 * Awaiting Frames stores the continuation in FrameLoop, and Step advances the frame and resumes
 * whatever is due. Director writes the scene with those awaits, plus a player's choice and a
 * cancellation token. Run steps the loop by hand for three cases, passing, failing and skipped,
 * and reports the log and outcome of each.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

// A cutscene director: async methods awaiting frames of a hand-driven game loop, on one thread, no timers.
public sealed class FrameLoop
{
    private readonly List<(int due, Action resume)> _waiting = new();
    public int Frame { get; private set; }
    public List<string> Log { get; } = new();

    /// <summary>
    /// Negative counts become 0, and a due frame already reached completes without suspending.
    /// </summary>
    public FrameAwaitable Frames(int n) => new(this, Frame + Math.Max(n, 0));

    internal void Schedule(int due, Action resume) => _waiting.Add((due, resume));

    public void Step()
    {
        Frame++;
        // Due entries are taken out before any is resumed, because a resumed method may call
        // Schedule and change _waiting. The frame advances first, so new waits count from the
        // current frame.
        var ready = _waiting.FindAll(w => w.due <= Frame);
        _waiting.RemoveAll(w => w.due <= Frame);
        foreach (var (_, resume) in ready) resume();
    }

    public int Pending => _waiting.Count;
}

public readonly struct FrameAwaitable
{
    private readonly FrameLoop _loop;
    private readonly int _due;
    public FrameAwaitable(FrameLoop loop, int due) { _loop = loop; _due = due; }
    public Awaiter GetAwaiter() => new(_loop, _due);

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly FrameLoop _loop;
        private readonly int _due;
        public Awaiter(FrameLoop loop, int due) { _loop = loop; _due = due; }
        public bool IsCompleted => _loop.Frame >= _due;
        public void OnCompleted(Action continuation) => _loop.Schedule(_due, continuation);
        /// <summary>
        /// Returns the frame at which the method resumes, which becomes the result of the await.
        /// </summary>
        public int GetResult() => _loop.Frame;
    }
}

public sealed class Director
{
    private readonly FrameLoop _loop;
    /// <summary>
    /// Can be completed once: TrySetResult ignores later choices, and a further Ask would get the
    /// same answer.
    /// </summary>
    private readonly TaskCompletionSource<string> _choice = new();
    public Director(FrameLoop loop) => _loop = loop;

    public void Choose(string option) => _choice.TrySetResult(option);

    public async Task<int> Say(string who, string line, int frames)
    {
        _loop.Log.Add($"f{_loop.Frame} {who}: {line}");
        int at = await _loop.Frames(frames);
        return at;
    }

    public async ValueTask<string> Ask(string question)
    {
        _loop.Log.Add($"f{_loop.Frame} ask: {question}");
        var answer = await _choice.Task;
        await _loop.Frames(1);
        return answer.ToUpperInvariant();
    }

    public async IAsyncEnumerable<int> Countdown(int from)
    {
        for (int i = from; i > 0; i--)
        {
            await _loop.Frames(2);
            yield return i;
        }
    }

    public async Task<string> Scene(CancellationToken skip)
    {
        try
        {
            await Say("Guard", "Halt!", 3);
            // Both lines start at frame 3 before either is awaited, so they overlap and end at 5
            // and 7; WhenAll resumes with the slower one.
            var (a, b) = (Say("Hero", "Who, me?", 2), Say("Cat", "Meow", 4));
            await Task.WhenAll(a, b);
            _loop.Log.Add($"both done at {a.Result}/{b.Result}");
            var answer = await Ask("Pay the toll?");
            await foreach (var n in Countdown(3))
            {
                // Cancellation is noticed only here, after a countdown value arrives: cancelling
                // at frame 13 ends the scene at 14, when the next value is due.
                skip.ThrowIfCancellationRequested();
                _loop.Log.Add($"f{_loop.Frame} {n}...");
            }
            if (answer == "NO") throw new InvalidOperationException("the guard attacks");
            return "passed";
        }
        catch (OperationCanceledException) { return "skipped"; }
        finally { _loop.Log.Add($"f{_loop.Frame} scene over"); }
    }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        foreach (var (answer, skipAt) in new[] { ("yes", -1), ("no", -1), ("yes", 13) })
        {
            var loop = new FrameLoop();
            var director = new Director(loop);
            using var cts = new CancellationTokenSource();
            var scene = director.Scene(cts.Token);
            // The cap of 40 steps ends the loop even if the scene never completes.
            for (int f = 0; f < 40 && !scene.IsCompleted; f++)
            {
                // The scene asks at frame 7 and is answered at 9; one more frame and three
                // two-frame counts bring it to 16. A skipAt of -1 never matches.
                if (loop.Frame == 9) director.Choose(answer);
                if (loop.Frame == skipAt) cts.Cancel();
                loop.Step();
            }
            sb.AppendLine(string.Join(" | ", loop.Log));
            sb.AppendLine(scene.Status == TaskStatus.RanToCompletion ? $"=> {scene.Result} at f{loop.Frame}"
                : $"=> {scene.Status} {scene.Exception?.InnerException?.Message} pending {loop.Pending}");
        }
        return sb.ToString();
    }
}
