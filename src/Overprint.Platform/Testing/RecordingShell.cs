using Overprint.Platform.Services;

namespace Overprint.Platform.Testing;

/// <summary>A system shell that records the addresses it was given, applying the real shell's address check.</summary>
public sealed class RecordingShell : ISystemShell
{
    /// <summary>Addresses accepted, in order.</summary>
    public List<string> Opened { get; } = [];

    /// <summary>Addresses refused, in order.</summary>
    public List<string> Refused { get; } = [];

    /// <inheritdoc />
    public bool OpenUrl(string url)
    {
        if (!XdgSystemShell.IsAllowed(url))
        {
            Refused.Add(url);
            return false;
        }
        Opened.Add(url);
        return true;
    }
}
