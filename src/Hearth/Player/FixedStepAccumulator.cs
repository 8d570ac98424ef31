using Hearth.Core;

namespace Hearth.Player;

/// <summary>
/// Turns frame time into physics steps of <see cref="Time.fixedDeltaTime"/>. Time not yet used
/// carries over to the next frame. This is the one place where the number of steps per frame is
/// bounded: never more than fit into <see cref="Time.maximumDeltaTime"/>, so that a slow frame
/// does not snowball into ever more steps; time beyond that bound is dropped.
/// </summary>
internal sealed class FixedStepAccumulator
{
    private double _pending;

    /// <summary>Scaled time of the start of the next physics step.</summary>
    internal double NextStepTime { get; private set; }

    /// <summary>Adds a frame's scaled time and gives how many physics steps to run now.</summary>
    internal int Advance(float scaledDelta)
    {
        double step = Time.fixedDeltaTime;
        _pending += Math.Max(0f, scaledDelta);
        int maxSteps = Math.Max(1, (int)Math.Ceiling(Time.maximumDeltaTime / step - 1e-9));
        // A tiny tolerance so that e.g. 0.1 s of frames makes exactly 5 steps of 0.02 s despite rounding.
        int steps = (int)Math.Floor(_pending / step + 1e-6);
        if (steps > maxSteps)
        {
            steps = maxSteps;
            _pending = steps * step;
        }
        _pending = Math.Max(0, _pending - steps * step);
        return steps;
    }

    /// <summary>Marks one step as run and gives its start time.</summary>
    internal double TakeStep()
    {
        double start = NextStepTime;
        NextStepTime += Time.fixedDeltaTime;
        return start;
    }
}
