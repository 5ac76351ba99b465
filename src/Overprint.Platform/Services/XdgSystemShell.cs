using System.Diagnostics;

namespace Overprint.Platform.Services;

/// <summary>
/// Opens addresses with xdg-open. Only absolute http, https and mailto addresses are passed on, as one argument
/// and without a shell, so an address cannot turn into a command.
/// </summary>
public sealed class XdgSystemShell : ISystemShell
{
    private readonly string opener;

    /// <summary>Uses <paramref name="opener"/> (default "xdg-open").</summary>
    public XdgSystemShell(string opener = "xdg-open") => this.opener = opener;

    /// <summary>Whether <paramref name="url"/> is an address this shell passes on.</summary>
    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto);

    /// <inheritdoc />
    public bool OpenUrl(string url)
    {
        if (!IsAllowed(url))
        {
            return false;
        }
        var info = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(new Uri(url).AbsoluteUri);
        try
        {
            using Process? p = Process.Start(info);
            return p is not null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
