using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Hosting;

/// <summary>
/// Raylib's own log lines: warnings and errors are printed as Raylib prints them, the rest dropped. It also
/// takes back the file Raylib's built-in F12 screenshot writes into the working folder, since the window's F12
/// already writes the screenshot the user asked for.
/// </summary>
internal static unsafe class RaylibLog
{
    private const string BuiltInScreenshot = "Screenshot taken successfully";

    private static int installed;

    /// <summary>Whether a sound device failed to open; its warning is then left to the audio output's own line.</summary>
    public static bool QuietAudio { get; set; }

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1)
        {
            return;
        }

        // Info lines must reach the callback for the screenshot's path; the callback filters them.
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>What to do with one line: print it (as "WARNING: ..."), drop it, or remove the built-in screenshot it names.</summary>
    public static (string? Print, string? StrayScreenshot) Judge(TraceLogLevel level, string message)
    {
        if (level == TraceLogLevel.Info && message.EndsWith(BuiltInScreenshot, StringComparison.Ordinal)
            && message.IndexOf('[', StringComparison.Ordinal) is var open and >= 0
            && message.LastIndexOf(']') is var close && close > open
            && Path.GetFileName(message[(open + 1)..close]).StartsWith("screenshot", StringComparison.Ordinal))
        {
            return (null, message[(open + 1)..close]);
        }

        if (level < TraceLogLevel.Warning || (QuietAudio && message.StartsWith("AUDIO:", StringComparison.Ordinal)))
        {
            return (null, null);
        }

        var tag = level switch
        {
            TraceLogLevel.Warning => "WARNING",
            TraceLogLevel.Error => "ERROR",
            _ => "FATAL",
        };
        return ($"{tag}: {message}", null);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var (print, stray) = Judge((TraceLogLevel)level, Logging.GetLogMessage((nint)text, (nint)args));
            if (print is not null)
            {
                Console.WriteLine(print);
            }

            if (stray is not null)
            {
                File.Delete(stray);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A log line must never take the window down.
        }
    }
}
