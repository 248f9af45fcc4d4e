/*
 * Plain record pairing a key with one float, listed by MatInfo.
 */
namespace Kelvarn;

public sealed class FloatKeyValue
{
    public string key = string.Empty;
    public float value;
}
