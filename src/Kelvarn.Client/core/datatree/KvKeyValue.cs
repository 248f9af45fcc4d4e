namespace Kelvarn;

/// <summary>One pair of a list handed to the script data callback.</summary>
public class KvKeyValue
{
    public string key = "";
    public object? value;

    public KvKeyValue()
    {
    }

    public KvKeyValue(string key, object? value)
    {
        this.key = key;
        this.value = value;
    }
}
