namespace Hearth.Input;

/// <summary>
/// Input that does not come from the window: a test script, a replay, a demo pilot. Each frame,
/// after the backend has reported the real keyboard and mouse, every source added with
/// <see cref="Input.AddSource"/> may add keys, press buttons or move the pointer in the same state.
/// </summary>
public interface IInputSource
{
    /// <summary>
    /// Adds this source's input for the frame to <paramref name="state"/>. <paramref name="frame"/>
    /// counts the polls since the source was added, from 0.
    /// </summary>
    void Contribute(int frame, InputState state);
}
