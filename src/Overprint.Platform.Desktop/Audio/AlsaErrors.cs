using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Overprint.Platform.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library's error lines off the console: without a sound device it writes dozens while the
/// device is looked for. They are counted, and the first is kept for the one line the audio output writes.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static int installed;
    private static int count;
    private static string? first;

    /// <summary>ALSA errors since <see cref="Silence"/>.</summary>
    public static int Count => Volatile.Read(ref count);

    /// <summary>The first of them (where in ALSA it arose), or null.</summary>
    public static string? First => Volatile.Read(ref first);

    /// <summary>Routes ALSA's errors here; false when the library is not there (nothing to silence then).</summary>
    public static bool Silence()
    {
        if (Volatile.Read(ref installed) == 1)
        {
            return true;
        }

        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var set))
        {
            return false;
        }

        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set;
        setHandler(&OnError);
        Volatile.Write(ref installed, 1);
        return true;
    }

    // ALSA's handler is variadic; the named arguments are all that is read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        if (Interlocked.Increment(ref count) == 1)
        {
            Volatile.Write(ref first, function is null ? "ALSA" : new string(function));
        }
    }
}
