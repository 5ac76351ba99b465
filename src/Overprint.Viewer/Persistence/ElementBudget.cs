namespace Overprint.Viewer.Persistence;

/// <summary>
/// What the arrays of one record file may declare: no more elements than <see cref="RecordFile.MaxElements"/> in
/// all, and no more fixed-size elements than the file has bytes to hold.
/// </summary>
internal sealed class ElementBudget(long fileBytes)
{
    private long taken;

    /// <summary>Counts <paramref name="length"/> elements of <paramref name="elementBytes"/> each (0: of no fixed size).</summary>
    /// <exception cref="InvalidDataException">The file declares more than it can hold or than a record may have.</exception>
    public void Take(int length, int elementBytes)
    {
        if (length < 0 || (long)length * elementBytes > fileBytes)
        {
            throw new InvalidDataException($"The record file declares an array of {length:N0} elements in {fileBytes:N0} bytes.");
        }

        taken += length;
        if (taken > RecordFile.MaxElements)
        {
            throw new InvalidDataException($"The record file declares {taken:N0} array elements; a record holds at most {RecordFile.MaxElements:N0}.");
        }
    }
}
