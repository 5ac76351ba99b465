using System.Numerics;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Video;

/// <summary>Sizes a video surface (lying in its local x-z plane) from the video's entered width and height, once.</summary>
public sealed class ScaleVideoConfiguration : Component
{
    public float enteredVideoWidth;
    public float enteredVideoHeight;
    private float scaleAdjustedHeight;
    private float scaleAdjustedWidth;
    private Transform? videoTransform;
    private float x;
    private float y;
    private float z;

    protected override void OnCreated()
    {
        videoTransform = Transform;
        scaleAdjustedHeight = enteredVideoHeight / 10000f;
        scaleAdjustedWidth = enteredVideoWidth / 10000f;
        x = scaleAdjustedWidth;
        y = videoTransform.LocalScale.Y;
        z = scaleAdjustedHeight;
        videoTransform.LocalScale = new Vector3(x, y, z);
    }
}
