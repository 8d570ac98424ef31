/*
 * Runs sorting, searching and ordered collections over types that define their own order. Job and
 * Version supply the natural order, and ReverseComparer turns it around without a second
 * definition. Run first leaves tasks in reverse order and versions ascending, then builds the
 * later collections from those lists, so their output depends on the earlier sorts.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public class Job : IComparable<Job>
{
    public string Name; public int Priority;
    public Job(string n, int p) { Name = n; Priority = p; }
    /// <summary>
    /// Swapping the operands puts higher priority first, and ties fall back to ordinal name order:
    /// ship(9), test(5), lint(2), write(2). A null job sorts before the others.
    /// </summary>
    public int CompareTo(Job? other) => other is null ? 1 : Priority != other.Priority ? other.Priority.CompareTo(Priority) : string.CompareOrdinal(Name, other.Name);
    public override string ToString() => $"{Name}({Priority})";
}

public struct Version : IComparable<Version>, IComparable
{
    public int Major, Minor;
    /// <summary>
    /// Compares numerically, so 1.10 comes after 1.2.
    /// </summary>
    public int CompareTo(Version o) => Major != o.Major ? Major.CompareTo(o.Major) : Minor.CompareTo(o.Minor);
    public int CompareTo(object? o) => CompareTo((Version)o!);
    public override string ToString() => $"{Major}.{Minor}";
}

public class ReverseComparer<T> : IComparer<T> where T : IComparable<T>
{
    /// <summary>
    /// Reverses the order by swapping the arguments; y must not be null because the call is made on
    /// it.
    /// </summary>
    public int Compare(T? x, T? y) => y!.CompareTo(x!);
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var tasks = new List<Job> { new("write", 2), new("test", 5), new("lint", 2), new("ship", 9) };
        tasks.Sort();
        sb.AppendLine(string.Join(" ", tasks));
        tasks.Sort(new ReverseComparer<Job>());
        // The search must use the comparer the list was sorted with. The order is now write, lint,
        // test, ship, so lint is found at index 1.
        sb.AppendLine(string.Join(" ", tasks) + " " + tasks.BinarySearch(new Job("lint", 2), new ReverseComparer<Job>()));
        var versions = new List<Version> { new() { Major = 1, Minor = 10 }, new() { Major = 1, Minor = 2 }, new() { Major = 0, Minor = 9 } };
        versions.Sort();
        sb.AppendLine($"{string.Join(" ", versions)} {versions.Max()} {versions.OrderByDescending(v => v).First()}");
        var sorted = new SortedSet<Job>(tasks) { new("plan", 5) };
        // Min means first in Job's order, so it is ship(9), the highest priority, and Max is
        // write(2).
        sb.AppendLine($"{sorted.Min} {sorted.Max} {sorted.Count}");
        var byName = new SortedDictionary<Version, string>();
        foreach (var v in versions) byName[v] = "v" + v;
        sb.AppendLine(string.Join(",", byName.Values));
        var queue = new PriorityQueue<Job, int>();
        // The queue releases the smallest number first, so the priority is negated. Write and lint
        // tie at -2, and PriorityQueue promises no order between equal priorities.
        foreach (var t in tasks) queue.Enqueue(t, -t.Priority);
        var order = new List<string>();
        while (queue.TryDequeue(out var t, out _)) order.Add(t.Name);
        sb.AppendLine(string.Join(">", order));
        // The queue starts with 0.9, the lowest version, while the stack pops ship(9), the last
        // job in tasks.
        var fifo = new Queue<Version>(versions); var lifo = new Stack<Job>(tasks);
        fifo.Enqueue(new Version { Major = 2 });
        sb.AppendLine($"{fifo.Dequeue()} {fifo.Peek()} {fifo.Count} {lifo.Pop()} {lifo.Count}");
        var linked = new LinkedList<Job>(tasks);
        linked.AddFirst(new Job("first", 0));
        linked.RemoveLast();
        sb.AppendLine(string.Join(",", linked.Select(t => t.Name)));
        return sb.ToString();
    }
}
