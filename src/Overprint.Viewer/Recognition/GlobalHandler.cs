using System.Text;
using Overprint.Platform.Diagnostics;

namespace Overprint.Viewer.Recognition;

/// <summary>
/// Process-wide recognition state: the last cloud target name and the VuMark identifiers.
/// It outlives scene loads on purpose; the instantiators read the names when they build addresses.
/// </summary>
public static class GlobalHandler
{
    /// <summary>Target name of the last cloud recognition result; also its bundle and root template name.</summary>
    public static string? targetName;

    /// <summary>Cleaned identifier of the VuMark detected last.</summary>
    public static string? vumarkID;

    /// <summary>Cleaned identifier of the VuMark whose content was requested; empty after a VuMark reset.</summary>
    public static string? loadedVuMarkID;

    /// <summary>Identifier text exactly as the tracker delivered it.</summary>
    public static string? rawVuMarkID;

    private static string rebuiltID = string.Empty;

    /// <summary>
    /// Cleans <see cref="rawVuMarkID"/> into <see cref="vumarkID"/> (zero characters dropped, one log line each)
    /// and, when asked, also stores it as <see cref="loadedVuMarkID"/>.
    /// </summary>
    /// <param name="storeAsLoaded">Also copy the result into <see cref="loadedVuMarkID"/>.</param>
    /// <param name="log">Where "Blank Char Filtered." goes; the state is process-wide but logs belong to a world.</param>
    public static void ProcessVumarkID(bool storeAsLoaded, Log? log = null)
    {
        var raw = rawVuMarkID ?? string.Empty;
        var builder = new StringBuilder(rebuiltID, raw.Length);
        foreach (var c in raw)
        {
            if (c != '\0')
            {
                builder.Append(c);
            }
            else
            {
                log?.Info("Blank Char Filtered.");
            }
        }

        rebuiltID = builder.ToString();
        vumarkID = rebuiltID;
        rebuiltID = string.Empty;
        if (storeAsLoaded)
        {
            loadedVuMarkID = vumarkID;
        }
    }

    /// <summary>Back to the unset state of a fresh process (tests, or a host that starts a new session).</summary>
    public static void Reset()
    {
        targetName = null;
        vumarkID = null;
        loadedVuMarkID = null;
        rawVuMarkID = null;
        rebuiltID = string.Empty;
    }
}
