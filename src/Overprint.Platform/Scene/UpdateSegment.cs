namespace Overprint.Platform.Scene;

/// <summary>A stretch [Start, End) of the update walk's slots and the runner that walks it.</summary>
internal readonly record struct UpdateSegment(UpdateRunner Runner, int Start, int End);
