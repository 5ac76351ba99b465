using System.Text;

namespace Overprint.Platform.Diagnostics;

/// <summary>A UTF-8 text file that lines are appended to from any thread, each flushed as written so a crash keeps it.</summary>
internal sealed class LineFile : IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    /// <summary>Opens (or creates) <paramref name="path"/> for appending; its directory is created when missing.</summary>
    public LineFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    /// <summary>The full path of the file.</summary>
    public string Path { get; }

    public void Append(string line)
    {
        lock (gate)
        {
            writer.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer.Dispose();
        }
    }
}
