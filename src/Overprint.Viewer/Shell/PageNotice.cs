using Overprint.Platform.Scene;
using Overprint.Platform.Services;
using Overprint.Platform.UI;

namespace Overprint.Viewer.Shell;

/// <summary>
/// Shows its prompt when a page could not be shown because no browser took it (<see cref="UnopenedPages"/>), with
/// the page's address in the body and, where the window has a clipboard, on the clipboard, so the user can still
/// open it by hand. Only reports made while the component runs are shown.
/// </summary>
public sealed class PageNotice : Component
{
    /// <summary>The prompt to show.</summary>
    public SceneObject? prompt;

    /// <summary>The prompt's explanation, replaced by the page's address and what went wrong.</summary>
    public Text? body;

    /// <summary>The prompt's heading: its own text unless the report brings one.</summary>
    public Text? title;

    private int seen = -1;
    private string? usualTitle;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (World.Services.Get<UnopenedPages>() is not { } pages)
        {
            return;
        }

        if (seen < 0 || pages.Count == seen)
        {
            seen = pages.Count;
            return;
        }

        seen = pages.Count;
        if (title is not null)
        {
            usualTitle ??= title.text;
            title.text = pages.Heading.Length > 0 ? pages.Heading : usualTitle;
        }

        var copied = World.Services.Get<IClipboard>()?.SetText(pages.Address) == true;
        if (body is not null)
        {
            var reason = pages.Reason.Length > 0 ? char.ToUpperInvariant(pages.Reason[0]) + pages.Reason[1..] + ". " : "";
            body.text = reason + (copied ? "The address is on the clipboard:" : "Open it by hand:") + "\n" + pages.Address;
        }

        prompt?.SetActive(true);
        World.Log.Info(pages.Heading.Length > 0
            ? $"Page notice shown: {pages.Heading}: {pages.Address}"
            : $"Page notice shown: no browser could open {pages.Address}");
    }

    /// <summary>Hides the prompt (its close button).</summary>
    public void HidePageNotice() => prompt?.SetActive(false);
}
