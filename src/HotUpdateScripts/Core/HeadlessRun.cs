namespace HotUpdateScripts.Core;

/// <summary>
/// The game's logic without a window: the autopilot plays <c>frames</c> frames of 1/60 s, starting a
/// new game whenever one ends. Used to measure the logic natively and interpreted, and to check that
/// a game is winnable. Gives the sum of the final scores, so nothing of the work can be left out.
/// </summary>
public static class HeadlessRun
{
    /// <summary>Plays <paramref name="frames"/> frames from <paramref name="seed"/>; the sum of the scores reached.</summary>
    public static long Play(int seed, int frames)
    {
        var arena = new Arena(seed, null);
        var pilot = new Autopilot();
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            arena.Step(1f / 60f, pilot.Decide(arena));
            if (!arena.Over) continue;
            total += arena.Score.Value;
            arena.Reset();
        }
        return total + arena.Score.Value;
    }
}
