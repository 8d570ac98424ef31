namespace Hearth.UI;

/// <summary>What a text does with lines wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Break lines at spaces, or between characters of CJK text and inside over-long words.</summary>
    Wrap = 0,
    /// <summary>Let lines run past the rectangle.</summary>
    Overflow = 1,
}
