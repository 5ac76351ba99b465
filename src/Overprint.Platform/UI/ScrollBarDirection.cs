namespace Overprint.Platform.UI;

/// <summary>Which way a scroll bar's value grows.</summary>
public enum ScrollBarDirection
{
    /// <summary>From left to right.</summary>
    LeftToRight,

    /// <summary>From right to left.</summary>
    RightToLeft,

    /// <summary>From bottom to top.</summary>
    BottomToTop,

    /// <summary>From top to bottom.</summary>
    TopToBottom,
}
