namespace Overprint.Platform.Input;

/// <summary>Supplies touches and orientation; polled once a frame on the main thread (the desktop backend, or <c>ScriptedInput</c>).</summary>
public interface IInputSource
{
    /// <summary>The state for the frame starting now; <paramref name="realTime"/> is the world's real time in seconds.</summary>
    InputSample Poll(double realTime);
}
