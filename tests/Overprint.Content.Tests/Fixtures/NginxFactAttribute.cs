using Xunit;

namespace Overprint.Content.Tests.Fixtures;

/// <summary>A fact that runs where Debian's nginx is installed (CI installs it) and is skipped elsewhere.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.FindBinary() is null)
        {
            Skip = "nginx is not installed";
        }
    }
}
