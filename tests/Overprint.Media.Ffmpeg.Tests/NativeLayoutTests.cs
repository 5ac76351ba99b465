/*
 * Checks the public int and long constants of FfmpegNative against the installed FFmpeg headers.
 * Probe gets compiler flags from pkg-config, builds OffsetProbe.c with gcc in a temporary folder
 * and parses the name and value the program prints on each line. Run starts all three programs in
 * turn and fails with the tool's own error text. The test then compares both sets, first by name
 * and then by value.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Xunit;

namespace Overprint.Media.Ffmpeg.Tests;

/// <summary>The hand-written structure offsets and values of the bindings against the installed FFmpeg -dev headers.</summary>
public sealed class NativeLayoutTests
{
    [Fact]
    public void Every_offset_and_value_of_the_bindings_is_what_the_headers_say()
    {
        Dictionary<string, long> headers = Probe();
        // Reflection finds the constants, so a new public int or long const is compared without
        // being listed here; constants of other types are left out.
        Dictionary<string, long> ours = typeof(FfmpegNative)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType is var t && (t == typeof(int) || t == typeof(long)))
            .ToDictionary(f => f.Name, f => Convert.ToInt64(f.GetRawConstantValue(), CultureInfo.InvariantCulture));

        // Each constant is checked: one the probe does not print is a constant nobody compared.
        Assert.Empty(ours.Keys.Except(headers.Keys));
        Assert.Empty(headers.Keys.Except(ours.Keys));
        // The names already match here, so a failure means a differing value. Sorting is needed
        // because the two dictionaries are filled in different orders.
        Assert.Equal(headers.OrderBy(h => h.Key), ours.OrderBy(o => o.Key));
    }

    private static Dictionary<string, long> Probe()
    {
        string folder = Directory.CreateTempSubdirectory("overprint-ffmpeg-probe-").FullName;
        try
        {
            // Trim removes the newline that ends the output, as the flags go into the middle of
            // gcc's argument line.
            string flags = Run("pkg-config", "--cflags libavformat libavcodec libavutil libswscale libswresample").Trim();
            string program = Path.Combine(folder, "probe");
            Run("gcc", $"{flags} -o \"{program}\" \"{Path.Combine(AppContext.BaseDirectory, "OffsetProbe.c")}\"");
            return Run(program, "")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(line => line.Split(' '))
                .ToDictionary(p => p[0], p => long.Parse(p[1], CultureInfo.InvariantCulture));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Run(string tool, string args)
    {
        Process p;
        try
        {
            p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{tool} is missing ({e.Message}): scripts/install-deps.sh installs it", e);
        }
        using (p)
        {
            // Standard error is drained in the background: a tool that filled that pipe while this
            // thread waited on standard output would block, and neither side would finish.
            Task<string> err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"{tool} {args} failed: {err.Result} (scripts/install-deps.sh installs gcc, pkg-config and the FFmpeg -dev packages)");
            return output;
        }
    }
}
