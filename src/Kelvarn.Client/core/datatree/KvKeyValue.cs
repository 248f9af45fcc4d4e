namespace Kelvarn;

/// <summary>One pair of a list handed to the script data callback.</summary>
public class KvKeyValue
{
    public string key = "";
    private object? mValue;

    // The box in value was made by the owning list for a number, so the list may write the next number into it.
    internal bool ownsBox;

    public KvKeyValue()
    {
    }

    public KvKeyValue(string key, object? value)
    {
        this.key = key;
        mValue = value;
    }

    public object? value
    {
        get => mValue;
        set
        {
            mValue = value;
            ownsBox = false;
        }
    }

    /// <summary>Stores a number in the pair's own box when it has one of that type; a new box otherwise.</summary>
    internal void SetNumber<T>(T number) where T : struct
    {
        if (ownsBox && mValue is T)
        {
            System.Runtime.CompilerServices.Unsafe.Unbox<T>(mValue) = number;
            return;
        }
        mValue = number;
        ownsBox = true;
    }
}
