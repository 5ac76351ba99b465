using System.Numerics;
using Overprint.Platform.Scene;

namespace Overprint.Platform.UI;

/// <summary>
/// Scales a canvas with the screen: a layout made for <see cref="referenceResolution"/> keeps its proportions.
/// <see cref="matchWidthOrHeight"/> 0 scales by width, 1 by height, and values between blend the two
/// logarithmically: scale = exp(lerp(ln(w / refW), ln(h / refH), match)).
/// </summary>
public sealed class CanvasScaler : Component
{
    /// <summary>The screen size the layout was made for, in pixels.</summary>
    public Vector2 referenceResolution = new(800f, 600f);

    /// <summary>0 = match width, 1 = match height.</summary>
    public float matchWidthOrHeight;

    /// <summary>Pixels per canvas unit on <paramref name="screen"/>.</summary>
    public float ScaleFactor(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
        {
            return 1f;
        }
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log(screen.Width / referenceResolution.X);
        float logH = MathF.Log(screen.Height / referenceResolution.Y);
        return MathF.Exp(logW + ((logH - logW) * match));
    }
}
