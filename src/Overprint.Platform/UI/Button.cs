using System.Numerics;

namespace Overprint.Platform.UI;

/// <summary>A push button: releasing a touch over it, after the touch began on it, runs <see cref="onClick"/>.</summary>
public sealed class Button : Selectable
{
    /// <summary>The calls made on each click, in order.</summary>
    public ControlBinding[] onClick = [];

    /// <summary>Runs the click bindings as if the button had been released over itself.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return;
        }
        foreach (ControlBinding b in onClick)
        {
            b?.Invoke(World);
        }
    }

    /// <inheritdoc />
    protected internal override void OnRelease(Vector2 screenPoint, bool over)
    {
        if (over)
        {
            Click();
        }
    }
}
