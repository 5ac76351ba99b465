using Overprint.Platform.Services;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Services;

/// <summary>The window's clipboard (the X selection it owns); none before the window opens.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        Raylib.SetClipboardText(text ?? "");
        return true;
    }
}
