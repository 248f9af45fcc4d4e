/*
 * Plain record of four floats under a key, listed by MatInfo.
 */
namespace Kelvarn;

public sealed class VectorKeyValue
{
    public string key = string.Empty;
    public float x;
    public float y;
    public float z;
    public float w;
}
