namespace FlexBuffers;

/// <summary>The shared all-zero values that absent data reads as.</summary>
public static class DefaultFlxValue
{
    public static readonly FlxValue flxValue = new(null, 0, 0, 0, Type.Null);

    public static readonly FlxMap flxMap = new(null, 0, 0, 0);

    public static readonly FlxVector flxVector = new(null, 0, 0, 0, Type.Null);
}
