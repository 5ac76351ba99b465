using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Input;

/// <summary>
/// Counts left-button presses as the window system reports them. Raylib keeps only the button's state at each
/// frame, so a press and its release that arrive between two frames (a quick click, a touchpad tap, a
/// synthetic click) leave no trace there. GLFW's button callback sees every one: it is chained in front of
/// Raylib's. GLFW is built into Raylib's library without being exported, so the setter is found by its symbol
/// in the library file, checked against an exported neighbour before use.
/// </summary>
public static unsafe class NativeClicks
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static int presses;

    /// <summary>Whether the callback is in place; when not, only presses that last into a frame are seen.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Why the callback could not be put in place, or null.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Chains the counter into the open window's button callback (once).</summary>
    public static bool Install()
    {
        if (Installed)
        {
            return true;
        }

        try
        {
            var window = (nint)Raylib.GetWindowHandle();
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var initWindow = NativeLibrary.GetExport(library, "InitWindow");
            if (window == 0 || dladdr(initWindow, out var info) == 0 || info.FileName == 0)
            {
                Problem = "the window or Raylib's library could not be found";
                return false;
            }

            var file = Marshal.PtrToStringUTF8(info.FileName)!;
            var symbols = ElfSymbols.Read(file, "InitWindow", "glfwSetMouseButtonCallback");
            if (symbols.Count < 2 || info.Base + (nint)symbols["InitWindow"] != initWindow)
            {
                Problem = $"GLFW's button callback is not to be found in {file}";
                return false;
            }

            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (info.Base + (nint)symbols["glfwSetMouseButtonCallback"]);
            previous = set(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or UnauthorizedAccessException)
        {
            Problem = e.Message;
            return false;
        }
    }

    /// <summary>Left presses since the last call.</summary>
    public static int TakePresses() => Interlocked.Exchange(ref presses, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (previous != null)
        {
            previous(window, button, action, mods);
        }

        if (button == 0 && action == 1)
        {
            Interlocked.Increment(ref presses);
        }
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    /// <summary>Values of named symbols in an ELF64 file's symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var wanted = new HashSet<string>(names, StringComparer.Ordinal);
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            var data = File.ReadAllBytes(path);
            if (data.Length < 64 || data[0] != 0x7f || data[1] != (byte)'E' || data[4] != 2 || data[5] != 1)
            {
                throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
            }

            var sectionOffset = (long)U64(data, 0x28);
            var sectionSize = U16(data, 0x3A);
            var sectionCount = U16(data, 0x3C);
            for (var i = 0; i < sectionCount; i++)
            {
                var header = sectionOffset + (i * sectionSize);
                if (U32(data, header + 4) != 2)
                {
                    continue; // not SHT_SYMTAB
                }

                var offset = (long)U64(data, header + 0x18);
                var size = (long)U64(data, header + 0x20);
                var entry = (long)U64(data, header + 0x38);
                var strings = sectionOffset + (U32(data, header + 0x28) * sectionSize);
                var stringsOffset = (long)U64(data, strings + 0x18);
                for (var s = offset; entry > 0 && s + entry <= offset + size && s + entry <= data.Length; s += entry)
                {
                    var name = Name(data, stringsOffset + U32(data, s));
                    if (wanted.Contains(name))
                    {
                        found[name] = U64(data, s + 8);
                    }
                }
            }

            return found;
        }

        private static string Name(byte[] data, long at)
        {
            var end = at;
            while (end < data.Length && data[end] != 0)
            {
                end++;
            }

            return Encoding.ASCII.GetString(data, (int)at, (int)(end - at));
        }

        private static ushort U16(byte[] d, long at) => BitConverter.ToUInt16(d, (int)at);

        private static uint U32(byte[] d, long at) => BitConverter.ToUInt32(d, (int)at);

        private static ulong U64(byte[] d, long at) => BitConverter.ToUInt64(d, (int)at);
    }
}
