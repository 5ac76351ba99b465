namespace Overprint.Platform.Scene;

/// <summary>Calls <c>OnUpdate</c> on the non-null slots in [start, end), noting each slot in <c>cursor</c> before its call.</summary>
internal delegate void UpdateRunner(Component?[] slots, int start, int end, UpdateWalk walk);
