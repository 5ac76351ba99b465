namespace Overprint.Platform.Services;

/// <summary>
/// Pages that no browser could show, reported by the browser services so that the window can tell the user
/// rather than only the log. Main thread only: the services report from their polls.
/// </summary>
public sealed class UnopenedPages
{
    /// <summary>How many pages were reported; a change means a new report.</summary>
    public int Count { get; private set; }

    /// <summary>The address of the last page reported.</summary>
    public string Address { get; private set; } = "";

    /// <summary>Why it could not be shown, in the words the user reads.</summary>
    public string Reason { get; private set; } = "";

    /// <summary>
    /// A heading for the card when the usual one (no browser could open it) would be wrong, as for a page the app
    /// refused before any browser was asked; empty otherwise.
    /// </summary>
    public string Heading { get; private set; } = "";

    /// <summary>Records a page that could not be shown and why, optionally with a heading of its own.</summary>
    /// <param name="address">The page's address, shown to the user.</param>
    /// <param name="reason">Why it could not be shown.</param>
    /// <param name="heading">The card's heading, or null for the usual one.</param>
    public void Report(string address, string reason, string? heading = null)
    {
        Address = address ?? "";
        Reason = reason ?? "";
        Heading = heading ?? "";
        Count++;
    }
}
