namespace Overprint.Platform.Media;

/// <summary>What a clip does at its end.</summary>
public enum AnimationWrapMode
{
    /// <summary>Stops at the end, rewound.</summary>
    Once,

    /// <summary>Starts over; its time keeps counting across loops.</summary>
    Loop,

    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever,
}
