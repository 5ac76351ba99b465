/*
 * Builds the widget dispatcher on demand and runs it before scene loads.
 */
using Overprint.Platform.UI;

namespace Overprint.Platform.Scene;

public sealed partial class World
{
    private WidgetDispatcher? widgets;

    /// <summary>Routes touches to overlay widgets.</summary>
    public WidgetDispatcher Widgets => widgets ??= new WidgetDispatcher(this);

    partial void DispatchWidgets()
    {
        // An existing dispatcher also runs on frames without touches.
        if (Input.TouchCount > 0 || widgets is not null)
        {
            Widgets.Dispatch();
        }
    }
}
