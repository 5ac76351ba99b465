using System.Runtime.InteropServices;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Native;

/// <summary>
/// Functions of GLFW, which is built into Raylib's library without being exported: found by their symbols in the
/// library file, which is checked against an exported neighbour before any of them is used.
/// </summary>
internal static class RaylibSymbols
{
    private static readonly string[] Known = ["glfwSetMouseButtonCallback", "glfwSetWindowSizeCallback", "glfwGetX11Window"];
    private static readonly Lazy<(Dictionary<string, nint> Found, string? Problem)> Table = new(Load);

    /// <summary>The address of <paramref name="name"/> (one of the known few), or null and why not.</summary>
    public static nint? Find(string name, out string? problem)
    {
        var (found, why) = Table.Value;
        problem = why ?? (found.ContainsKey(name) ? null : $"{name} is not to be found in Raylib's library");
        return found.TryGetValue(name, out var address) ? address : null;
    }

    private static (Dictionary<string, nint>, string?) Load()
    {
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var initWindow = NativeLibrary.GetExport(library, "InitWindow");
            if (dladdr(initWindow, out var info) == 0 || info.FileName == 0)
            {
                return ([], "Raylib's library could not be found");
            }

            var file = Marshal.PtrToStringUTF8(info.FileName)!;
            var symbols = ElfSymbols.Read(file, [.. Known, "InitWindow"]);
            if (!symbols.TryGetValue("InitWindow", out var init) || info.Base + (nint)init != initWindow)
            {
                return ([], $"the symbols of {file} do not match the library loaded");
            }

            return (symbols.Where(s => s.Key != "InitWindow").ToDictionary(s => s.Key, s => info.Base + (nint)s.Value), null);
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or UnauthorizedAccessException)
        {
            return ([], e.Message);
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
}
