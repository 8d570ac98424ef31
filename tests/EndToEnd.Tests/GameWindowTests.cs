using System.Text;
using System.Text.RegularExpressions;
using Hearth.Imaging;

namespace EndToEnd.Tests;

/// <summary>
/// The demo game played in a real window with simulated input: the title screen's attract mode moves
/// by itself, Return starts a game, the ship sweeps the arena firing, and the score goes up. Once
/// with the shipped package (version 1, no update) and once after the first start's update to the
/// version the embedded server publishes (version 2).
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed partial class GameWindowTests : IClassFixture<WindowDisplay>, IDisposable
{
    private readonly WindowDisplay _display;
    private readonly string _temp = Directory.CreateTempSubdirectory("mirvane-game-").FullName;

    private string _output = "";

    public GameWindowTests(WindowDisplay display) => _display = display;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    // Frames of the script: two looks at the attract mode, then Return (pressed for a while, so a
    // slow start-up still gets it), then looks at the game. Some twenty seconds of play, so the
    // first 50 points come however the rocks happen to fall.
    private const int AttractA = 420, AttractB = 450, Start = 480, GameA = 700, GameB = 1900, Frames = 1920, GameShots = 4;

    /// <summary>
    /// An input script: Return pressed a few times around <see cref="Start"/> (the first one that
    /// lands on the title starts the game), then the ship fires all the time and sweeps left and right.
    /// </summary>
    private static string Script(string folder)
    {
        var s = new StringBuilder();
        s.AppendLine($"{AttractA} screenshot {Path.Combine(folder, "attract-a.png")}");
        s.AppendLine($"{AttractB} screenshot {Path.Combine(folder, "attract-b.png")}");
        // Return now and then for the rest of the run: it starts the game, and starts it again after a game over.
        for (int f = Start; f < Frames; f += 30) s.AppendLine($"{f} key Return");
        s.AppendLine($"{Start} key Space {Frames - Start}");
        for (int f = Start, i = 0; f < Frames; f += 50, i++) s.AppendLine($"{f} key {(i % 2 == 0 ? "LeftArrow" : "RightArrow")} {(i == 0 ? 25 : 50)}");
        for (int i = 0; i < GameShots; i++)
            s.AppendLine($"{GameA + i * (GameB - GameA) / (GameShots - 1)} screenshot {Path.Combine(folder, $"game-{i}.png")}");
        return s.ToString();
    }

    private ProcessResult Play(params string[] extra)
    {
        string script = Path.Combine(_temp, "input.txt");
        File.WriteAllText(script, Script(_temp));
        var args = new List<string> { "--frames", Frames.ToString(), "--input-script", script, "--data-dir", Path.Combine(_temp, "data") };
        args.AddRange(extra);
        var env = _display.Display is { } display ? new Dictionary<string, string?> { ["DISPLAY"] = display } : null;
        var run = PlayerProcess.RunPlayer(args, env, TimeSpan.FromMinutes(2));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        _output = run.Output;
        return run;
    }

    [WindowFact]
    public void Version_1_from_the_shipped_package_plays_with_the_keyboard()
    {
        var run = Play("--mode", "Local");
        Assert.Contains("Starfall: game started (version 1)", run.Output, StringComparison.Ordinal);
        AssertPlayed(run, scoreArea: (20, 16, 400, 40));
    }

    [WindowFact]
    public void A_first_start_downloads_version_2_and_plays_it()
    {
        var run = Play();
        Assert.Contains("Starfall: game started (version 2)", run.Output, StringComparison.Ordinal);
        // Version 2's score sits on a panel at the top centre.
        AssertPlayed(run, scoreArea: (480, 16, 320, 52));
    }

    private void AssertPlayed(ProcessResult run, (int X, int Y, int W, int H) scoreArea)
    {
        var shots = new[] { "attract-a", "attract-b" }.Concat(Enumerable.Range(0, GameShots).Select(i => $"game-{i}"))
            .Select(n => PngDecoder.Decode(File.ReadAllBytes(Path.Combine(_temp, n + ".png")))).ToArray();
        foreach (var shot in shots) Assert.Equal((1280, 720), (shot.Width, shot.Height));

        // The attract mode moves by itself: a good part of the arena changed within 30 frames.
        double moved = ChangedShare(shots[0], shots[1], (0, 80, 1280, 560));
        Assert.True(moved > 0.002, $"the title screen did not move by itself ({moved:P2} of the arena changed)\n{_output}");
        // The game went on between the looks at it, and its score text changed (a digit or two: a few
        // dozen pixels of its line) from one look to the next at least once.
        Assert.True(ChangedShare(shots[2], shots[^1], (0, 80, 1280, 560)) > 0.002, "the game did not move\n" + _output);
        Assert.True(Enumerable.Range(2, GameShots - 1).Any(i => ChangedShare(shots[i], shots[i + 1], scoreArea) > 0.002),
            "the score shown did not change\n" + _output);

        // The log's score lines of the game rise.
        var scores = ScoreLine().Matches(run.Output).Select(m => int.Parse(m.Groups[1].Value)).ToList();
        Assert.True(scores.Count > 0, $"no score was made:\n{run.Output}");
        Assert.True(scores[^1] >= 50, $"the score stayed at {scores[^1]}");
        Assert.DoesNotContain("Exception", run.Output, StringComparison.Ordinal);
    }

    /// <summary>The share of pixels in <paramref name="area"/> that differ clearly between the two images.</summary>
    private static double ChangedShare(PngImage a, PngImage b, (int X, int Y, int W, int H) area)
    {
        int changed = 0;
        for (int y = area.Y; y < area.Y + area.H; y++)
            for (int x = area.X; x < area.X + area.W; x++)
            {
                int o = (y * a.Width + x) * 4, d = 0;
                for (int c = 0; c < 3; c++) d += Math.Abs(a.Rgba[o + c] - b.Rgba[o + c]);
                if (d > 60) changed++;
            }
        return changed / (double)(area.W * area.H);
    }

    [GeneratedRegex(@"Starfall: score (\d+)")]
    private static partial Regex ScoreLine();
}
