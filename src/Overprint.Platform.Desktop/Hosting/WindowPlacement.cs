using System.Globalization;

namespace Overprint.Platform.Desktop.Hosting;

/// <summary>Where the window was and how large, as kept in the preferences between runs ("x,y,width,height").</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>The preferences key it is kept under.</summary>
    public const string PreferenceKey = "WindowPlacement";

    /// <summary>The stored text, or null for anything that is not four whole numbers with a size the window may have.</summary>
    public static WindowPlacement? Parse(string? text)
    {
        var parts = text?.Split(',') ?? [];
        if (parts.Length != 4)
        {
            return null;
        }

        var n = new int[4];
        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i]))
            {
                return null;
            }
        }

        var placement = new WindowPlacement(n[0], n[1], n[2], n[3]);
        return DesktopHost.SaneWindowSize(placement.Width, placement.Height) == (placement.Width, placement.Height) ? placement : null;
    }

    /// <summary>
    /// The same window moved, and shrunk where it must be, to lie wholly on a screen at (<paramref name="screenX"/>,
    /// <paramref name="screenY"/>) of the given size, so a window last left on a screen that is gone comes back in sight.
    /// </summary>
    public WindowPlacement Within(int screenX, int screenY, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return this;
        }

        var width = Math.Min(Width, screenWidth);
        var height = Math.Min(Height, screenHeight);
        var x = Math.Clamp(X, screenX, screenX + screenWidth - width);
        var y = Math.Clamp(Y, screenY, screenY + screenHeight - height);
        return new WindowPlacement(x, y, width, height);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X},{Y},{Width},{Height}");
}
