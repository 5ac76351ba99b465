using System.Runtime.InteropServices;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// The system's GL library, opened once, for the few entry points Raylib does not offer. Those who ask fall back to
/// Raylib's own calls when an entry point is missing.
/// </summary>
internal static class GlLibrary
{
    private static readonly Lazy<nint> Handle = new(Open);

    /// <summary>The address of <paramref name="name"/>, or 0 when the library or the entry point is missing.</summary>
    public static nint Export(string name) =>
        Handle.Value != 0 && NativeLibrary.TryGetExport(Handle.Value, name, out var address) ? address : 0;

    private static nint Open()
    {
        try
        {
            return NativeLibrary.TryLoad("libGL.so.1", out var gl) ? gl : 0;
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
    }
}
