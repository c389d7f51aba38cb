namespace Kestova.Config;

/// <summary>How the text of a default is read.</summary>
public enum ConfigValueDataType
{
    String = 0,
    Int = 1,
    Double = 2,
    Boolean = 3,
}

/// <summary>One default of the remote configuration, set in the scene.</summary>
public sealed class RemoteConfigItem
{
    public string Key = string.Empty;
    public ConfigValueDataType DataType;
    public string Value = string.Empty;

    public RemoteConfigItem()
    {
    }

    public RemoteConfigItem(string key, ConfigValueDataType dataType, string value)
    {
        Key = key;
        DataType = dataType;
        Value = value;
    }
}
