using Overprint.Platform.Scene;

namespace Overprint.Platform.Gestures;

/// <summary>
/// Something gesture components can be made to wait for: they act only while it is selected. A scene-wide one
/// that stays selected lets a gesture work anywhere on the screen.
/// </summary>
public sealed class TouchSelectable : Component
{
    /// <summary>Whether gestures that require this selectable act now.</summary>
    public bool isSelected;

    /// <summary>Selects it.</summary>
    public void Select() => isSelected = true;

    /// <summary>Deselects it.</summary>
    public void Deselect() => isSelected = false;
}
