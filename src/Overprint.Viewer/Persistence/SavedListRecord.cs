namespace Overprint.Viewer.Persistence;

/// <summary>Lists of each kind under one identifier; the field order is the order in the record file.</summary>
[Serializable]
public sealed class SavedListRecord
{
    public string? identifier;
    public List<string?>? stringList;
    public List<int>? intList;
    public List<bool>? boolList;
}
