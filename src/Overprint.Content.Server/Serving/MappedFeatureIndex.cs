using System.IO.MemoryMappedFiles;
using Overprint.Vision.Recognition;

namespace Overprint.Content.Serving;

/// <summary>
/// Reads the feature index through a read-only mapping of its file rather than a copy of it on the heap: an index
/// of 10,000 prints is about 1.9 GB, which each instance otherwise held twice while it read it (the file's bytes
/// and what was made of them). The mapped pages are the page cache's, shared by every instance on the machine.
/// </summary>
internal static class MappedFeatureIndex
{
    public static unsafe FeatureIndex Read(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        var length = file.Length;
        if (length == 0)
        {
            return FeatureIndex.Read([]);
        }

        if (length > int.MaxValue)
        {
            throw new FormatException($"feature index: {length} bytes, more than the {int.MaxValue} this build reads");
        }

        using var map = MemoryMappedFile.CreateFromFile(file, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
        using var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
        byte* start = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        try
        {
            return FeatureIndex.Read(new ReadOnlySpan<byte>(start + view.PointerOffset, (int)length));
        }
        finally
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
        }
    }
}
