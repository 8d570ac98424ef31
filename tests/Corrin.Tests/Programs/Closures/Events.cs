/*
 * Exercises field-like events and an event with its own add and remove accessors. Setting
 * Player.Score raises ScoreChanged and possibly Died, while Shout keeps its handlers in a list
 * that Yell walks in subscription order. Run's handlers append to one builder, so the text shows
 * which handlers ran and when.
 */
using System;
using System.Collections.Generic;
using System.Text;

public class ScoreChangedEventArgs : EventArgs
{
    public int Old, New;
}

public class Player
{
    private int score;
    public event EventHandler<ScoreChangedEventArgs>? ScoreChanged;
    public event Action? Died;

    private readonly List<Action<string>> shouts = new();
    public event Action<string> Shout
    {
        add { shouts.Add(value); }
        remove { shouts.Remove(value); }
    }

    public int Score
    {
        get => score;
        set
        {
            // The field is updated before the event, so a handler reading Score sees the new
            // value. Died follows ScoreChanged and is raised only for negative scores.
            var old = score; score = value;
            ScoreChanged?.Invoke(this, new ScoreChangedEventArgs { Old = old, New = value });
            if (value < 0) Died?.Invoke();
        }
    }

    public void Yell(string s) { foreach (var h in shouts) h(s); }
    public int ShoutCount => shouts.Count;
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var p = new Player();
        // Kept in a variable so that the later -= passes the same delegate and finds it.
        EventHandler<ScoreChangedEventArgs> show = (sender, e) => sb.Append($"[{e.Old}->{e.New} by {sender == p}]");
        p.ScoreChanged += show;
        p.ScoreChanged += (_, e) => sb.Append(e.New > e.Old ? "up" : "down");
        p.Died += () => sb.Append("{died}");
        p.Score = 5; p.Score = 2;
        p.ScoreChanged -= show;
        // Only the second handler and Died remain, so this appends down{died}.
        p.Score = -1;
        sb.AppendLine();
        Action<string> a = s => sb.Append("a:" + s + " ");
        p.Shout += a; p.Shout += s => sb.Append("b:" + s + " ");
        p.Yell("hey");
        p.Shout -= a;
        p.Yell("again");
        // Removing a leaves one handler, so "again" is heard by b alone and the count is 1.
        sb.AppendLine($"| {p.ShoutCount}");
        return sb.ToString();
    }
}
