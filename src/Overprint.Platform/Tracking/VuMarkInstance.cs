namespace Overprint.Platform.Tracking;

/// <summary>One VuMark seen by the tracker.</summary>
public sealed class VuMarkInstance
{
    /// <summary>Creates an instance of the VuMark target <paramref name="targetName"/> carrying <paramref name="instanceId"/>.</summary>
    public VuMarkInstance(string targetName, VuMarkInstanceId instanceId)
    {
        TargetName = targetName ?? "";
        InstanceId = instanceId ?? throw new ArgumentNullException(nameof(instanceId));
    }

    /// <summary>The VuMark target (template) name; status events for it go to the <see cref="VuMarkTrackable"/> of that name.</summary>
    public string TargetName { get; }

    /// <summary>The identifier the marker carries.</summary>
    public VuMarkInstanceId InstanceId { get; }

    /// <inheritdoc />
    public override string ToString() => $"{TargetName}:{InstanceId}";
}
