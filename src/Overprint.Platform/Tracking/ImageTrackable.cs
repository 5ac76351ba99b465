namespace Overprint.Platform.Tracking;

/// <summary>The trackable of an image target; its pose follows the print and its scale is the print's width.</summary>
public sealed class ImageTrackable : Trackable
{
}
