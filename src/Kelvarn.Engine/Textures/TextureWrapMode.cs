/*
 * Wrap choice each Texture stores; it starts at Clamp, not the zero-valued Repeat.
 */
namespace Kelvarn.Engine;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}
