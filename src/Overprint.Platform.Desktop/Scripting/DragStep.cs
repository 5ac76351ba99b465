namespace Overprint.Platform.Desktop.Scripting;

/// <summary>Press at one point, move in even steps over some frames, release at another. Right drags twist.</summary>
public sealed record DragStep(int Line, string Source, ScreenTarget From, ScreenTarget To, int Frames, bool RightButton)
    : ScriptStep(Line, Source);
