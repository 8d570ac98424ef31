/*
 * Runs timed jobs on a simulated clock that moves only when Advance is called. Add queues a job
 * under its due time, priority and id; Advance takes out whatever has fallen due, runs it, logs
 * the outcome and puts repeating jobs back through Add. Program.Run resets the job ids, queues
 * five jobs and steps the clock to 7.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public enum Priority { Low, Normal, High }

public sealed class Job
{
    /// <summary>
    /// Shared by all jobs, so Reset has to come before the first new Job for ids to start at 1
    /// again.
    /// </summary>
    private static int _next;
    public int Id { get; } = ++_next;
    public string Name { get; init; } = "";
    public float Due { get; set; }
    public float? Every { get; init; }
    public Priority Priority { get; init; } = Priority.Normal;
    public Action<Job>? Body { get; init; }
    public int Runs { get; set; }
    public static void Reset() => _next = 0;
}

public sealed class Scheduler
{
    /// <summary>
    /// The key is taken when a job is queued; changing Due afterwards does not move it.
    /// </summary>
    private readonly PriorityQueue<Job, (float due, int prio, int id)> _queue = new();
    private readonly Lazy<List<string>> _log = new(() => new List<string> { "log started" });
    public float Now { get; private set; }
    public IReadOnlyList<string> Log => _log.Value;

    public Job Add(Job job) { _queue.Enqueue(job, Key(job)); return job; }
    /// <summary>
    /// The smallest key leaves first, so priority is negated to put High ahead, and the id settles
    /// ties. At time 3 the order is regen, boom, save.
    /// </summary>
    private static (float, int, int) Key(Job j) => (j.Due, -(int)j.Priority, j.Id);

    public void Advance(float dt)
    {
        float until = Now + dt;
        // The head is checked afresh each turn, so a job re-added within the step can run again in
        // the same call.
        while (_queue.TryPeek(out var job, out var key) && key.due <= until)
        {
            _queue.Dequeue();
            Now = job.Due;
            job.Runs++;
            // A throwing body is logged and skips the re-queue below, so a failing repeating job
            // drops out, though its run was counted.
            try { job.Body?.Invoke(job); _log.Value.Add($"{Now:0.0} {job.Name}#{job.Runs}"); }
            catch (Exception e) { _log.Value.Add($"{Now:0.0} {job.Name} failed: {e.Message}"); continue; }
            // Counting from the old due time rather than the end of the step avoids drift: spawn
            // runs at 2, 4.5 and 7.
            if (job.Every is float every) { job.Due += every; Add(job); }
        }
        Now = until;
    }
}

public static class Program
{
    public static string Run()
    {
        Job.Reset();
        var sb = new StringBuilder();
        var s = new Scheduler();
        int regen = 0;
        var counts = new Dictionary<Priority, int>();
        Action<Job> count = j => counts[j.Priority] = counts.GetValueOrDefault(j.Priority) + 1;
        s.Add(new Job { Name = "regen", Due = 1, Every = 1, Body = j => { regen += 5; count(j); } });
        s.Add(new Job { Name = "spawn", Due = 2, Every = 2.5f, Priority = Priority.High, Body = count });
        s.Add(new Job { Name = "save", Due = 3, Priority = Priority.Low, Body = count });
        s.Add(new Job { Name = "boom", Due = 3, Body = j => throw new InvalidOperationException("bad fuse") });
        var once = s.Add(new Job { Name = "once", Due = 0.5f });
        for (int i = 0; i < 7; i++) s.Advance(1);
        sb.AppendLine(string.Join(" | ", s.Log));
        sb.AppendLine($"regen {regen} now {s.Now} {string.Join(",", counts.OrderBy(k => k.Key).Select(k => $"{k.Key}={k.Value}"))} {once.Runs}");
        var byPriority = Enum.GetValues<Priority>().ToDictionary(p => p, p => p.ToString().ToLowerInvariant());
        sb.AppendLine($"{byPriority[Priority.High]} {Enum.GetName(Priority.Low)} {(Priority)7} {Enum.IsDefined(typeof(Priority), 2)} {Priority.Normal.CompareTo(Priority.High)}");
        return sb.ToString();
    }
}
