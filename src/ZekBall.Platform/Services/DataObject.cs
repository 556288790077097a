namespace ZekBall.Platform.Services;

/// <summary>One entry of lobby data or player data. Only lobby data may sit in an indexed slot.</summary>
public sealed class DataObject
{
    public DataObject()
    {
    }

    public DataObject(DataVisibility visibility, string value, DataIndex? index = null)
    {
        Visibility = visibility;
        Value = value;
        Index = index;
    }

    public DataVisibility Visibility { get; set; }

    public string Value { get; set; } = "";

    public DataIndex? Index { get; set; }
}
