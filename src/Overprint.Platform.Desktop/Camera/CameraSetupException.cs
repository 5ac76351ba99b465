namespace Overprint.Platform.Desktop.Camera;

/// <summary>A camera, clip, folder or calibration that cannot be used; the message is the line the user reads.</summary>
public sealed class CameraSetupException : Exception
{
    public CameraSetupException()
    {
    }

    public CameraSetupException(string message)
        : base(message)
    {
    }

    public CameraSetupException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
