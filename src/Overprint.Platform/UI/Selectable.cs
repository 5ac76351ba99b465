using System.Numerics;
using Overprint.Platform.Scene;

namespace Overprint.Platform.UI;

/// <summary>A widget that reacts to touches (button, toggle, scroll bar). Needs a <see cref="LayoutRect"/> on its object.</summary>
public abstract class Selectable : Component
{
    /// <summary>Whether it reacts to touches.</summary>
    public bool interactable = true;

    /// <summary>True while a finger that began on it is still down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>A finger began on this widget.</summary>
    protected internal virtual void OnPress(Vector2 screenPoint)
    {
    }

    /// <summary>The pressing finger moved.</summary>
    protected internal virtual void OnDrag(Vector2 screenPoint, Vector2 delta)
    {
    }

    /// <summary>The pressing finger lifted; <paramref name="over"/> tells whether it lifted over this widget.</summary>
    protected internal virtual void OnRelease(Vector2 screenPoint, bool over)
    {
    }
}
