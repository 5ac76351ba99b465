namespace Overprint.Platform.Desktop.Scripting;

/// <summary>
/// How far a script's log and event expects have matched: an expect also sees what was written before it started,
/// but never what an earlier expect matched.
/// </summary>
internal sealed class ExpectCursors
{
    public int Log { get; set; }

    public int Event { get; set; }
}
