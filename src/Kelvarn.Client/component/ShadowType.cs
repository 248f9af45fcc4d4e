namespace Kelvarn.Com;

/// <summary>How a model casts its shadow: not at all, by its mesh, or by a blob image under it.</summary>
public enum ShadowType
{
    None = 0,
    Light = 1,
    Image = 2,
}
