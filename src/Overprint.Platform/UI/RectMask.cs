using Overprint.Platform.Scene;

namespace Overprint.Platform.UI;

/// <summary>Clips the widgets below its object to its <see cref="LayoutRect"/>, for drawing and for touches alike.</summary>
public sealed class RectMask : Component
{
}
