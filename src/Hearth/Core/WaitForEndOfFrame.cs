namespace Hearth.Core;

/// <summary>Yielded by a routine: resume at the end of this frame, after drawing and before the destroy flush.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
