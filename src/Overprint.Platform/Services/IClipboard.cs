namespace Overprint.Platform.Services;

/// <summary>The system's clipboard, where the window has one.</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false when there is none to put it on.</summary>
    bool SetText(string text);
}
