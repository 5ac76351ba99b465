namespace Overprint.Content.Bundles;

/// <summary>A bundle that cannot be used; the message is the one diagnostic line for the failed load.</summary>
public sealed class BundleLoadException : Exception
{
    public BundleLoadException(string bundleName, string cause, Exception? inner = null)
        : base($"Content bundle \"{bundleName}\" could not be loaded: {cause}", inner)
    {
        BundleName = bundleName;
        Cause = cause;
    }

    public string BundleName { get; }

    public string Cause { get; }
}
