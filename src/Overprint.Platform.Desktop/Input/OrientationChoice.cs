namespace Overprint.Platform.Desktop.Input;

/// <summary>Orientation the user chose with the keys, or the window's shape.</summary>
public enum OrientationChoice
{
    FromWindow,
    PortraitUpsideDown,
    FaceUp,
    FaceDown,
}
