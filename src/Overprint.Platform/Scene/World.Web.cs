/*
 * Builds the web service on first access; until then, frames poll nothing.
 */
using Overprint.Platform.Web;

namespace Overprint.Platform.Scene;

public sealed partial class World
{
    private WebService? web;

    /// <summary>HTTP requests.</summary>
    public WebService Web => web ??= new WebService(this);

    partial void PollWeb() => web?.Poll();
}
