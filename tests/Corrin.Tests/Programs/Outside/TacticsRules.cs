/*
 * Answers questions about pieces, squads, orders and arbitrary objects with switch expressions
 * whose arms are tried from top to bottom. The order of the arms is therefore part of the rules:
 * moving a general arm above a narrower one changes answers or stops the code compiling. Rules
 * holds no state, and Run calls each of its methods with inputs picked to land on different arms,
 * collecting the answers as text.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

// Tactics rules written as patterns: records, positional and property patterns, lists, relations and types.
public abstract record Piece(string Name, int Hp);
public sealed record Soldier(string Name, int Hp, int Ammo) : Piece(Name, Hp);
public sealed record Medic(string Name, int Hp, int Kits) : Piece(Name, Hp);
public sealed record Turret(string Name, int Hp, bool Powered) : Piece(Name, Hp);

public readonly record struct Pos(int X, int Y)
{
    /// <summary>
    /// Adds a three-part form beside the record's own two-part one; the number of variables picks
    /// between them. The ring is the larger absolute coordinate, so (-4,3) is on ring 4.
    /// </summary>
    public void Deconstruct(out int x, out int y, out int ring) { x = X; y = Y; ring = Math.Max(Math.Abs(X), Math.Abs(Y)); }
}

public enum Weather { Clear, Rain, Storm }

public static class Rules
{
    /// <summary>
    /// Storm comes first and overrides all but turrets. An empty magazine outranks low health, so a
    /// soldier with no ammo and 5 Hp reloads instead of retreating. Distance outranks rain, so a
    /// soldier at (4,4) in rain advances from ring 4.
    /// </summary>
    public static string Act(Piece p, Pos at, Weather w) => (p, at, w) switch
    {
        (_, _, Weather.Storm) when p is not Turret => "take cover",
        (Soldier { Ammo: 0 }, _, _) => "reload",
        (Soldier { Hp: < 10 } s, _, _) => $"{s.Name} retreats",
        (Soldier, (0, 0), _) => "hold the centre",
        (Soldier, var (x, y, ring), _) when ring > 3 => $"advance from ring {ring} ({x},{y})",
        (Soldier s, _, Weather.Rain) => $"{s.Name} fires at half range",
        (Medic { Kits: > 0 and var k }, _, _) => $"heal ({k} kits)",
        (Medic, _, _) => "scavenge",
        (Turret { Powered: false }, _, _) => "idle",
        (Turret t, { X: >= 0, Y: >= 0 }, not Weather.Storm) => $"{t.Name} sweeps north-east",
        (Turret, _, _) => "sweep",
        _ => "wait",
    };

    /// <summary>
    /// The leader arm needs at least two pieces between the ends, so it starts at four. Medics on
    /// both ends are tested earlier, and four or more pieces led by neither kind of match end as
    /// "squad".
    /// </summary>
    public static string Squad(Piece[] squad) => squad switch
    {
        [] => "no squad",
        [var only] => $"lone {only.Name}",
        [Medic, .., Medic] => "medics on both flanks",
        [Soldier first, .. var middle, var last] when middle.Length > 1 => $"{first.Name} leads {middle.Length} to {last.Name}",
        [_, _] or [_, _, _] => "small squad",
        _ => "squad",
    };

    /// <summary>
    /// The move form is exactly six characters, so "move 12" gives -2, as do "move x" and empty
    /// text. Any order ending in "!" that matched nothing earlier gives -1.
    /// </summary>
    public static int Parse(ReadOnlySpan<char> order) => order switch
    {
        ['m', 'o', 'v', 'e', ' ', var d] when char.IsDigit(d) => d - '0',
        "halt" => 0,
        [.., '!'] => -1,
        _ => -2,
    };

    /// <summary>
    /// Narrow cases stand before wide ones: -3 is an "odd number", 7 a plain one. A piece with Hp
    /// above 0 matches no piece arm and falls through to its type name.
    /// </summary>
    public static string Classify(object? o) => o switch
    {
        null => "nothing",
        int n and (< 0 or > 100) => $"odd number {n}",
        int n => $"number {n}",
        string { Length: 0 } => "blank",
        string s => $"text '{s}'",
        Pos { X: var x } p when x == p.Y => "diagonal",
        Pos => "pos",
        Piece { Hp: <= 0 } dead => $"wreck of {dead.Name}",
        IEnumerable<Piece> many => $"{many.Count()} pieces",
        _ => o.GetType().Name,
    };
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        Piece[] pieces = [new Soldier("Rex", 20, 0), new Soldier("Ivy", 5, 3), new Soldier("Kai", 30, 6), new Medic("Doc", 12, 2), new Medic("Sam", 12, 0), new Turret("T1", 50, true), new Turret("T2", 50, false)];
        Pos[] places = [new(0, 0), new(5, -1), new(1, 2), new(-2, -2)];
        // Seven pieces share four places by wrapping the index, so T1 at index 5 stands on (5,-1)
        // and only sweeps.
        foreach (var w in Enum.GetValues<Weather>())
            sb.AppendLine($"{w}: " + string.Join("; ", pieces.Select((p, i) => Rules.Act(p, places[i % places.Length], w))));
        sb.AppendLine(Rules.Act(new Soldier("Zed", 15, 4), new Pos(0, 0), Weather.Clear) + " / " + Rules.Act(new Soldier("Zed", 15, 4), new Pos(4, 4), Weather.Rain));
        // The last squad is the first five pieces: soldier Rex, three between, and Sam, giving
        // "Rex leads 3 to Sam".
        foreach (var squad in new Piece[][] { [], [pieces[0]], [pieces[3], pieces[0], pieces[4]], [pieces[2], pieces[5], pieces[6], pieces[1]], [pieces[5], pieces[6]], pieces[..5] })
            sb.Append(Rules.Squad(squad)).Append(" | ");
        sb.AppendLine();
        foreach (var o in new[] { "move 3", "halt", "charge!", "move x", "" }) sb.Append(Rules.Parse(o)).Append(' ');
        sb.AppendLine();
        object?[] things = [null, 7, -3, "", "go", new Pos(2, 2), new Pos(1, 2), new Turret("T3", 0, true), pieces.ToList(), 2.5];
        sb.AppendLine(string.Join(" | ", things.Select(Rules.Classify)));
        var (x, y, ring) = new Pos(-4, 3);
        // "not" binds only to Turret, so this keeps non-turrets below 15 Hp: Ivy, Doc and Sam.
        var hurt = pieces.Where(p => p is { Hp: < 15 } and not Turret).Select(p => p.Name);
        sb.AppendLine($"{x} {y} {ring} {string.Join(",", hurt)} {pieces[0] is Soldier { Name.Length: 3 }} {places is [_, { X: 5 }, ..]}");
        return sb.ToString();
    }
}
