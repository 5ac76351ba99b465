using System.Numerics;

namespace Overprint.Platform.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="isOn"/> and runs <see cref="onValueChanged"/> with the new state.
/// <see cref="graphic"/> (a check mark, a knob) is shown exactly while it is on.
/// </summary>
public sealed class Toggle : Selectable
{
    /// <summary>Whether it is on.</summary>
    public bool isOn;

    /// <summary>The object shown while it is on, or null.</summary>
    public Scene.SceneObject? graphic;

    /// <summary>The calls made when the state changes; bindings without an argument receive the new state.</summary>
    public ControlBinding[] onValueChanged = [];

    /// <summary>The state; setting a different value runs the bindings.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }
            isOn = value;
            ShowGraphic();
            foreach (ControlBinding b in onValueChanged)
            {
                b?.Invoke(World, value);
            }
        }
    }

    /// <summary>Sets the state without running the bindings.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowGraphic();
    }

    /// <inheritdoc />
    protected internal override void OnCreated() => ShowGraphic();

    /// <inheritdoc />
    protected internal override void OnUpdate() => ShowGraphic();

    /// <inheritdoc />
    protected internal override void OnRelease(Vector2 screenPoint, bool over)
    {
        if (over && interactable)
        {
            IsOn = !isOn;
        }
    }

    private void ShowGraphic()
    {
        if (graphic is { IsAlive: true } g && g.ActiveSelf != isOn)
        {
            g.SetActive(isOn);
        }
    }
}
