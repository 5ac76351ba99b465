using System.Numerics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;

namespace Overprint.Platform.UI;

/// <summary>
/// A visible overlay widget as it lies on the screen: its laid-out rectangle in pixels (top-left origin, before
/// any turn), and the turn that it and its parents add about their pivots. Drawing and touches both go through this,
/// so what is drawn is what can be pressed.
/// </summary>
/// <param name="Widget">The widget's object.</param>
/// <param name="Layout">Its layout rectangle.</param>
/// <param name="Canvas">The nearest canvas above it (its units and scale).</param>
/// <param name="Rect">The unturned rectangle in screen pixels.</param>
/// <param name="ToScreen">Maps points of <paramref name="Rect"/> to where they are drawn: a turn and a shift.</param>
/// <param name="Clip">The screen rectangle a <see cref="RectMask"/> above it keeps it within, or null.</param>
public readonly record struct PlacedWidget(SceneObject Widget, LayoutRect Layout, Canvas Canvas, Rect Rect, Matrix3x2 ToScreen, Rect? Clip = null)
{
    /// <summary>Pixels per canvas unit.</summary>
    public float Scale => Canvas.ScaleFactor;

    /// <summary>How far the widget is turned on the screen, in degrees, clockwise as the screen is seen.</summary>
    public float AngleDegrees => MathF.Atan2(ToScreen.M12, ToScreen.M11) * (180f / MathF.PI);

    /// <summary>The widget's centre where it is drawn.</summary>
    public Vector2 Center => Vector2.Transform(Rect.Center, ToScreen);

    /// <summary>Where a point of the unturned rectangle is drawn.</summary>
    public Vector2 Place(Vector2 rectPoint) => Vector2.Transform(rectPoint, ToScreen);

    /// <summary>Whether <paramref name="screenPoint"/> (pixels, top-left origin) lies inside the widget as drawn.</summary>
    public bool Contains(Vector2 screenPoint) =>
        (Clip is not { } clip || clip.Contains(screenPoint)) && Matrix3x2.Invert(ToScreen, out Matrix3x2 back) && Rect.Contains(Vector2.Transform(screenPoint, back));
}
