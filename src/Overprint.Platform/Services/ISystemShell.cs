namespace Overprint.Platform.Services;

/// <summary>Hands an address to the system's own handler (the default browser), outside the app.</summary>
public interface ISystemShell
{
    /// <summary>Opens <paramref name="url"/>; false when it was refused (not an http, https or mailto address, or no handler).</summary>
    bool OpenUrl(string url);
}
