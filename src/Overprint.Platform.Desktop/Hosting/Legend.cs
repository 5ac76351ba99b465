using System.Numerics;
using Overprint.Platform.Desktop.Rendering;
using Overprint.Platform.Desktop.Simulation;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Hosting;

/// <summary>The on-screen help (F1): how to move the phone and touch the screen.</summary>
internal static class Legend
{
    public static readonly IReadOnlyList<(string Keys, string Does)> Lines =
    [
        ("Arrows / WASD", "move the phone over the desk (Shift: faster)"),
        ("Wheel, + / -", "phone closer / farther"),
        ("R / F", "tilt the phone"),
        ("Z / X", "turn the phone"),
        ("1 - 9", "hold the phone over print N (Ctrl: print 9 + N)"),
        ("Shift+1 - 9", "hold the phone over VuMark N"),
        ("Tab / Shift+Tab", "hold it over the next / previous print or VuMark"),
        ("0 / Home", "see the whole desk"),
        ("L", "lift the phone away"),
        ("Left button", "one finger: tap, double tap, drag"),
        ("Right drag, Q / E", "two-finger twist"),
        ("T (held)", "three fingers"),
        ("F2", "cloud recognition fails on / off"),
        ("F5 / F6 / F7 / F8", "orientation: from window / upside down / face up / face down"),
        ("F12", "screenshot"),
        ("Esc / Space", "movie player: close / play or pause"),
        ("F1", "hide this help"),
    ];

    /// <summary>The help in camera mode: the picture comes from a camera or a recording, so the desk's phone keys do nothing.</summary>
    public static readonly IReadOnlyList<(string Keys, string Does)> CameraLines =
    [
        ("Camera mode", "the picture is the camera's: move the camera, or the print"),
        ("Phone keys", "do nothing here (arrows, WASD, wheel, R/F, Z/X, 1-9, Tab, L, F2)"),
        ("Left button", "one finger: tap, double tap, drag"),
        ("Right drag, Q / E", "two-finger twist"),
        ("T (held)", "three fingers"),
        ("F5 / F6 / F7 / F8", "orientation: from window / upside down / face up / face down"),
        ("F12", "screenshot"),
        ("Esc / Space", "movie player: close / play or pause"),
        ("F1", "hide this help"),
    ];

    public static void Draw(FontLibrary fonts, int height, IReadOnlyList<string> status) => Draw(fonts, height, status, Lines);

    /// <summary>
    /// Draws <paramref name="lines"/> and the status below them, or, when both do not fit the window's height, the
    /// status in a panel of its own beside the keys.
    /// </summary>
    public static void Draw(FontLibrary fonts, int height, IReadOnlyList<string> status, IReadOnlyList<(string Keys, string Does)> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(status);
        const float size = 18;
        var keyColumn = lines.Max(l => fonts.Measure(l.Keys, size, true).X) + 24;
        var keysWidth = keyColumn + lines.Max(l => fonts.Measure(l.Does, size).X) + 32;
        var statusWidth = status.Count == 0 ? 0 : status.Max(s => fonts.Measure(s, size).X) + 32;
        var together = PanelHeight(lines.Count + status.Count + 1);
        if (together <= height - 32 || status.Count == 0)
        {
            var origin = Panel(16, MathF.Max(keysWidth, statusWidth), together, height);
            var y = DrawKeys(fonts, lines, origin, keyColumn, size);
            DrawStatus(fonts, status, new Vector2(origin.X, y + (Line / 2)), size);
            return;
        }

        var keysOrigin = Panel(16, keysWidth, PanelHeight(lines.Count), height);
        DrawKeys(fonts, lines, keysOrigin, keyColumn, size);
        var statusOrigin = Panel(16 + keysWidth + 12, statusWidth, PanelHeight(status.Count), height);
        DrawStatus(fonts, status, new Vector2(statusOrigin.X, statusOrigin.Y + 14), size);
    }

    private const float Line = 24;

    private static float PanelHeight(int lineCount) => (lineCount * Line) + 24;

    // A panel standing on the window's bottom left edge at x, or from the top when it is taller than the window.
    private static Vector2 Panel(float x, float width, float panelHeight, int height)
    {
        var origin = new Vector2(x, MathF.Max(16, height - panelHeight - 16));
        Raylib.DrawRectangleRounded(new Rectangle(origin, width, panelHeight), 0.04f, 8, new Color(12, 14, 20, 255));
        return origin;
    }

    private static float DrawKeys(FontLibrary fonts, IReadOnlyList<(string Keys, string Does)> lines, Vector2 origin, float keyColumn, float size)
    {
        var y = origin.Y + 14;
        foreach (var (keys, does) in lines)
        {
            fonts.Draw(keys, new Vector2(origin.X + 16, y), size, new Color(255, 214, 110, 255), true);
            fonts.Draw(does, new Vector2(origin.X + 16 + keyColumn, y), size, Color.RayWhite);
            y += Line;
        }

        return y;
    }

    private static void DrawStatus(FontLibrary fonts, IReadOnlyList<string> status, Vector2 at, float size)
    {
        var y = at.Y;
        foreach (var s in status)
        {
            fonts.Draw(s, new Vector2(at.X + 16, y), size, new Color(150, 220, 255, 255));
            y += Line;
        }
    }

    /// <summary>The name of the item the phone was just held over, fading out over <see cref="NameSeconds"/>.</summary>
    public static void DrawItemName(FontLibrary fonts, int width, string text, float age)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        if (age < 0 || age >= NameSeconds)
        {
            return;
        }

        const float size = 22;
        var fade = age < NameSeconds - 0.5f ? 1f : (NameSeconds - age) / 0.5f;
        var measured = fonts.Measure(text, size, true);
        var box = new Rectangle(new Vector2((width - measured.X) / 2 - 18, 100), measured.X + 36, measured.Y + 18);
        Raylib.DrawRectangleRounded(box, 0.3f, 8, new Color(12, 14, 20, (int)(235 * fade)));
        fonts.Draw(text, new Vector2(box.X + 18, box.Y + 9), size, new Color(255, 214, 110, (int)(255 * fade)), true);
    }

    /// <summary>How long the name of the item the phone was held over stays up, in seconds.</summary>
    public const float NameSeconds = 2.5f;

    /// <summary>What the name line says of an item: "HarbourPoster · print 1 of 5".</summary>
    public static string ItemName(DeskItem item, int index, int count)
    {
        ArgumentNullException.ThrowIfNull(item);
        var kind = item.Kind == DeskItemKind.Print ? "print" : "VuMark";
        return $"{item.Name} · {kind} · {index + 1} of {count}";
    }

    /// <summary>The small reminder shown while the help is hidden.</summary>
    public static void DrawHint(FontLibrary fonts, int height) =>
        fonts.Draw("F1  help", new Vector2(12, height - 26), 16, new Color(255, 255, 255, 150));
}
