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

    public void Report(string address, string reason)
    {
        Address = address ?? "";
        Reason = reason ?? "";
        Count++;
    }
}
