/*
 * Plain record pairing a key with one int, listed by MatInfo.
 */
namespace Kelvarn;

public sealed class IntKeyValue
{
    public string key = string.Empty;
    public int value;
}
