namespace EndToEnd.Tests;

/// <summary>A test that needs a window: skipped, saying why, when there is neither a display nor Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowEnvironment.CanOpenWindow) Skip = WindowEnvironment.SkipReason;
    }
}
