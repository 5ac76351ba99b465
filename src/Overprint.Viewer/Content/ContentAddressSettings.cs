namespace Overprint.Viewer.Content;

/// <summary>
/// Deployment settings for content addresses, put in <c>world.Services</c> by the host. The base address
/// comes only from here; the other values, when set, override the scanning scene's instantiator fields.
/// </summary>
public sealed class ContentAddressSettings
{
    /// <summary>Scheme and host of the content server, e.g. "http://127.0.0.1:8080".</summary>
    public string? BaseAddress { get; set; }

    /// <summary>Overrides <c>nameOfApp</c> when set.</summary>
    public string? NameOfApp { get; set; }

    /// <summary>Overrides <c>coreVersionValue</c> when set.</summary>
    public string? CoreVersionValue { get; set; }

    /// <summary>Overrides <c>sandboxMode</c> when set.</summary>
    public bool? SandboxMode { get; set; }
}
