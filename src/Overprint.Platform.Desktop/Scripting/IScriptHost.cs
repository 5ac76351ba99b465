using System.Numerics;
using Overprint.Platform.Desktop.Simulation;

namespace Overprint.Platform.Desktop.Scripting;

/// <summary>What a script drives: the window host, or a fake in tests. Failures throw <see cref="ScriptException"/>.</summary>
internal interface IScriptHost
{
    Vector2 WindowSize { get; }

    /// <summary>Engine seconds the last frame advanced.</summary>
    float FrameSeconds { get; }

    void MovePhoneTo(DeskItemKind kind, int number, string? name);

    /// <summary>The same item as <see cref="MovePhoneTo"/>, held as the number keys hold the phone.</summary>
    void HoldPhoneOver(DeskItemKind kind, int number, string? name) => MovePhoneTo(kind, number, name);

    void SetPhonePose(Vector2 focus, float distance, float tilt, float heading);

    void LiftPhone();

    /// <summary>The on-screen centre of the active object with this name, or null when there is none or it is off screen.</summary>
    Vector2? ScreenPointOf(string objectName);

    /// <summary>The mouse as the script holds it this frame.</summary>
    void SetPointer(Vector2 position, bool left, bool right);

    /// <summary>Holds (or releases) a key by name; false when the name is not a key.</summary>
    bool SetKey(string key, bool down);

    /// <summary>Asks for a screenshot of the frame about to be drawn; a failure throws on the next call.</summary>
    void RequestScreenshot(string path);

    /// <summary>Throws when the last requested screenshot could not be written.</summary>
    void CheckScreenshot();

    /// <summary>Index of the first diagnostic line at or after <paramref name="from"/> that contains the text, or −1.</summary>
    int FindLogLine(string text, int from);

    /// <summary>
    /// Index of the first analytics event at or after <paramref name="from"/> with this name and at least these
    /// parameter values, or −1.
    /// </summary>
    int FindEvent(string name, IReadOnlyDictionary<string, string> parameters, int from);

    bool IsActive(string objectName);

    void Set(string name, string value);

    void LoadScene(string name);

    void Resize(int width, int height);

    void Print(string line);
}
