/*
 * Runs widget dispatch inside the frame, after input is polled.
 */
using Overprint.Platform.UI;

namespace Overprint.Platform.Scene;

public sealed partial class World
{
    private WidgetDispatcher? _widgets;

    /// <summary>Routes touches to overlay widgets.</summary>
    public WidgetDispatcher Widgets => _widgets ??= new WidgetDispatcher(this);

    partial void DispatchWidgets()
    {
        // The first touch creates the dispatcher; from then on it also runs in frames without
        // touches.
        if (Input.TouchCount > 0 || _widgets is not null)
        {
            Widgets.Dispatch();
        }
    }
}
