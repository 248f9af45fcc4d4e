/*
 * Tells whether a baked clip holds its last frame or wraps.
 */
namespace Kelvarn.Game;

public enum GPUSkinningWrapMode
{
    Once = 0,
    Loop = 1,
}
