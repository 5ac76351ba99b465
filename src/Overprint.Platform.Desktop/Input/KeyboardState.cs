using Raylib_cs;

namespace Overprint.Platform.Desktop.Input;

/// <summary>
/// The keys the viewer reacts to, held either on the real keyboard or by a script, with the
/// press edge of each frame.
/// </summary>
internal sealed class KeyboardState
{
    private readonly HashSet<KeyboardKey> scripted = [];
    private HashSet<KeyboardKey> down = [];
    private HashSet<KeyboardKey> previous = [];
    private readonly HashSet<KeyboardKey> tapped = [];

    /// <summary>Every key the viewer looks at; only these are polled.</summary>
    public static readonly KeyboardKey[] Watched =
    [
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right,
        KeyboardKey.W, KeyboardKey.A, KeyboardKey.S, KeyboardKey.D,
        KeyboardKey.R, KeyboardKey.F, KeyboardKey.Z, KeyboardKey.X,
        KeyboardKey.Q, KeyboardKey.E, KeyboardKey.T, KeyboardKey.L, KeyboardKey.Home,
        KeyboardKey.Equal, KeyboardKey.Minus, KeyboardKey.KpAdd, KeyboardKey.KpSubtract,
        KeyboardKey.Zero, KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four,
        KeyboardKey.Five, KeyboardKey.Six, KeyboardKey.Seven, KeyboardKey.Eight, KeyboardKey.Nine,
        KeyboardKey.F1, KeyboardKey.F2, KeyboardKey.F3, KeyboardKey.F5, KeyboardKey.F6,
        KeyboardKey.F7, KeyboardKey.F8, KeyboardKey.F12,
        KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.Tab,
        KeyboardKey.LeftControl, KeyboardKey.RightControl,
        KeyboardKey.Escape, KeyboardKey.Space,
    ];

    /// <summary>Takes this frame's physically held keys (already limited to <see cref="Watched"/>).</summary>
    /// <param name="physicallyDown">The keys held at this frame.</param>
    /// <param name="tapped">Keys pressed since the last frame that may already be up again (a quick tap leaves no held state).</param>
    public void Update(IEnumerable<KeyboardKey> physicallyDown, IEnumerable<KeyboardKey>? tapped = null)
    {
        ArgumentNullException.ThrowIfNull(physicallyDown);
        Swap(tapped);
        down.UnionWith(physicallyDown);
        down.UnionWith(scripted);
    }

    /// <summary>As <see cref="Update"/>, asking <paramref name="isDown"/> for each watched key; allocates nothing.</summary>
    public void Poll(Func<KeyboardKey, bool> isDown, IEnumerable<KeyboardKey>? tapped = null)
    {
        ArgumentNullException.ThrowIfNull(isDown);
        Swap(tapped);
        foreach (var key in Watched)
        {
            if (isDown(key))
            {
                down.Add(key);
            }
        }

        foreach (var key in scripted)
        {
            down.Add(key);
        }
    }

    // Last frame's set becomes the previous one; the older one is reused for this frame.
    private void Swap(IEnumerable<KeyboardKey>? tappedKeys)
    {
        (previous, down) = (down, previous);
        down.Clear();
        tapped.Clear();
        if (tappedKeys is List<KeyboardKey> list)
        {
            // Indexed: the host passes its reused list every frame, and enumerating it as a sequence would allocate.
            for (var i = 0; i < list.Count; i++)
            {
                tapped.Add(list[i]);
            }
        }
        else if (tappedKeys is not null)
        {
            tapped.UnionWith(tappedKeys);
        }
    }

    public bool IsDown(KeyboardKey key) => down.Contains(key);

    public bool WasPressed(KeyboardKey key) => (down.Contains(key) && !previous.Contains(key)) || tapped.Contains(key);

    public void Script(KeyboardKey key, bool held)
    {
        if (held)
        {
            scripted.Add(key);
        }
        else
        {
            scripted.Remove(key);
        }
    }

    /// <summary>A key by script name: "F1", "Q", "1", "Up", "PageUp", "Plus" and the like (any case).</summary>
    public static bool TryParse(string name, out KeyboardKey key)
    {
        key = KeyboardKey.Null;
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = KeyboardKey.Zero + (name[0] - '0');
            return true;
        }

        var alias = name.ToLowerInvariant() switch
        {
            "plus" or "+" or "=" => KeyboardKey.Equal,
            "-" => KeyboardKey.Minus,
            "esc" => KeyboardKey.Escape,
            "return" => KeyboardKey.Enter,
            "pgup" => KeyboardKey.PageUp,
            "pgdn" => KeyboardKey.PageDown,
            "shift" => KeyboardKey.LeftShift,
            "ctrl" or "control" => KeyboardKey.LeftControl,
            _ => KeyboardKey.Null,
        };
        if (alias != KeyboardKey.Null)
        {
            key = alias;
            return true;
        }

        return Enum.TryParse(name, ignoreCase: true, out key) && key != KeyboardKey.Null && Enum.IsDefined(key)
               && !int.TryParse(name, out _);
    }
}
