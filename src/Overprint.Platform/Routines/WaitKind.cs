namespace Overprint.Platform.Routines;

/// <summary>What a <see cref="Wait"/> waits for.</summary>
public enum WaitKind
{
    /// <summary>The routines step of the next frame.</summary>
    NextFrame,

    /// <summary>Scaled seconds.</summary>
    Seconds,

    /// <summary>Real (unscaled) seconds.</summary>
    RealSeconds,

    /// <summary>The end-of-frame step.</summary>
    EndOfFrame,

    /// <summary>A condition becoming true.</summary>
    Until,

    /// <summary>A condition becoming false.</summary>
    While,

    /// <summary>Another routine ending.</summary>
    Routine,

    /// <summary>A web operation completing.</summary>
    WebOperation,

    /// <summary>A scene load completing.</summary>
    SceneLoad,
}
