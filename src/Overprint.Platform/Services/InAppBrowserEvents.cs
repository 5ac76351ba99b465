using Overprint.Platform.Scene;
using Overprint.Platform.UI;

namespace Overprint.Platform.Services;

/// <summary>
/// Binds the in-app browser's notifications to operations in the scene, as buttons bind their presses: while this
/// component is active and enabled, each close of the world's browser runs <see cref="onClosed"/> in order.
/// </summary>
public sealed class InAppBrowserEvents : Component
{
    /// <summary>The calls made each time the browser closes.</summary>
    public ControlBinding[] onClosed = [];

    private IInAppBrowser? browser;

    /// <inheritdoc />
    protected internal override void OnActivated()
    {
        browser = World.Services.Get<IInAppBrowser>();
        if (browser is not null)
        {
            browser.Closed += OnBrowserClosed;
        }
    }

    /// <inheritdoc />
    protected internal override void OnDeactivated()
    {
        if (browser is not null)
        {
            browser.Closed -= OnBrowserClosed;
            browser = null;
        }
    }

    private void OnBrowserClosed()
    {
        foreach (ControlBinding b in onClosed)
        {
            b?.Invoke(World);
        }
    }
}
