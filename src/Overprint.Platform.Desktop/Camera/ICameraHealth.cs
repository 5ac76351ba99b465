namespace Overprint.Platform.Desktop.Camera;

/// <summary>A camera source that can tell why it delivers no (new) frames: a clip that broke off, a camera that went quiet.</summary>
internal interface ICameraHealth
{
    /// <summary>What is wrong now, in the words the user reads, or null while frames come as they should.</summary>
    string? Problem { get; }
}
