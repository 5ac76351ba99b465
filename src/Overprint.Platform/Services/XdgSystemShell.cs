using System.Diagnostics;

namespace Overprint.Platform.Services;

/// <summary>
/// Opens addresses with xdg-open. Only absolute http, https and mailto addresses are passed on, as one argument
/// and without a shell, so an address cannot turn into a command. An opener that is missing, or that ends with a
/// failure (xdg-open exits 3 when no program takes the address), is reported to <see cref="UnopenedPages"/>.
/// </summary>
public sealed class XdgSystemShell : ISystemShell, IPolledService
{
    private readonly string opener;
    private readonly UnopenedPages? unopened;
    private readonly List<(Process Process, string Address)> running = [];

    /// <summary>Uses <paramref name="opener"/> (default "xdg-open"); failures go to <paramref name="unopened"/>.</summary>
    public XdgSystemShell(string opener = "xdg-open", UnopenedPages? unopened = null)
    {
        this.opener = opener;
        this.unopened = unopened;
    }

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
        var address = new Uri(url).AbsoluteUri;
        try
        {
            if (Process.Start(info) is not { } p)
            {
                unopened?.Report(address, $"{opener} could not be started");
                return false;
            }

            running.Add((p, address));
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            unopened?.Report(address, $"{opener} is not installed");
            return false;
        }
    }

    /// <summary>Reports the addresses whose opener has ended with a failure since the last poll.</summary>
    public void Poll()
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            var (process, address) = running[i];
            if (!process.HasExited)
            {
                continue;
            }

            if (process.ExitCode != 0)
            {
                unopened?.Report(address, $"no program took it ({opener} exited with {process.ExitCode})");
            }

            process.Dispose();
            running.RemoveAt(i);
        }
    }
}
