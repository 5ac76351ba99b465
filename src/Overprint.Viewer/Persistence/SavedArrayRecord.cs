namespace Overprint.Viewer.Persistence;

/// <summary>Arrays of each kind under one identifier; the field order is the order in the record file.</summary>
[Serializable]
public sealed class SavedArrayRecord
{
    public string? identifier;
    public string?[]? stringValue;
    public int[]? intValue;
    public bool[]? boolValue;
}
