/*
 * Plain record that MatInfo holds in an array; channels start at 0.
 */
namespace Kelvarn;

public sealed class ColorKeyValue
{
    public string key = string.Empty;
    public float r;
    public float g;
    public float b;
    public float a;
}
