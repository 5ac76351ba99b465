namespace Overprint.Viewer.Persistence;

/// <summary>One named value of each kind; the field order is the order in the record file.</summary>
[Serializable]
public sealed class SavedRecord
{
    public string? identifier;
    public string? stringValue;
    public int intValue;
    public bool boolValue;
}
