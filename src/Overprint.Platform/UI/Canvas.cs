using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;

namespace Overprint.Platform.UI;

/// <summary>
/// Root of an overlay drawn over the 3D view. Widgets are components on objects below it with a
/// <see cref="LayoutRect"/>; later objects in the hierarchy draw on top. Canvases with a higher
/// <see cref="sortingOrder"/> draw above lower ones.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Draw order among canvases; higher is on top.</summary>
    public int sortingOrder;

    /// <summary>Pixels per canvas unit: from the <see cref="CanvasScaler"/> on this object, or 1 without one.</summary>
    public float ScaleFactor => SceneObject.GetComponent<CanvasScaler>() is { Enabled: true } s ? s.ScaleFactor(World.Screen) : 1f;

    /// <summary>The whole screen in canvas units, y up from the bottom left.</summary>
    public Rect CanvasRect
    {
        get
        {
            float scale = ScaleFactor;
            return new Rect(0f, 0f, World.Screen.Width / scale, World.Screen.Height / scale);
        }
    }
}
