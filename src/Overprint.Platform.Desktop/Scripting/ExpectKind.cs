namespace Overprint.Platform.Desktop.Scripting;

internal enum ExpectKind
{
    /// <summary>A diagnostic line containing the text.</summary>
    Log,

    /// <summary>An analytics event with this name.</summary>
    Event,

    /// <summary>An active scene object with this name.</summary>
    Active,

    /// <summary>No active scene object with this name.</summary>
    Inactive,
}
