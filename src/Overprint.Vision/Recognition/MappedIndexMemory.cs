using System.IO.MemoryMappedFiles;

namespace Overprint.Vision.Recognition;

/// <summary>
/// An index file mapped read-only: its pages are the page cache's, so every process that maps the same file shares
/// one copy. The file must be replaced by renaming a new one over it, never rewritten in place (a mapped file cut
/// short faults its readers); <c>overprint bundle</c> writes it so.
/// </summary>
internal sealed unsafe class MappedIndexMemory : IndexMemory
{
    private readonly FileStream file;
    private readonly MemoryMappedFile map;
    private readonly MemoryMappedViewAccessor view;

    private MappedIndexMemory(FileStream file, MemoryMappedFile map, MemoryMappedViewAccessor view, byte* start, long length)
        : base(start, length)
    {
        this.file = file;
        this.map = map;
        this.view = view;
    }

    /// <summary>Maps <paramref name="path"/>; an empty file gets an empty memory.</summary>
    public static IndexMemory Map(string path)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        MemoryMappedFile? map = null;
        MemoryMappedViewAccessor? view = null;
        try
        {
            var length = file.Length;
            if (length == 0)
            {
                file.Dispose();
                return NativeIndexMemory.Allocate(0);
            }

            map = MemoryMappedFile.CreateFromFile(file, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
            view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* start = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            return new MappedIndexMemory(file, map, view, start + view.PointerOffset, length);
        }
        catch
        {
            view?.Dispose();
            map?.Dispose();
            file.Dispose();
            throw;
        }
    }

    protected override void Free()
    {
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        map.Dispose();
        file.Dispose();
    }
}
