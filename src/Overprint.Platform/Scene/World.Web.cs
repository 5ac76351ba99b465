/*
 * Builds the web service on first access; until then the frame's poll does nothing.
 */
using Overprint.Platform.Web;

namespace Overprint.Platform.Scene;

public sealed partial class World
{
    private WebService? _web;

    /// <summary>HTTP requests.</summary>
    public WebService Web => _web ??= new WebService(this);

    partial void PollWeb() => _web?.Poll();
}
