namespace Kelvarn.Engine;

/// <summary>
/// Order keys of the modules in a shared frame step: lower runs first, so the frame contract's order holds
/// whichever module a world happens to make first.
/// </summary>
internal static class ModuleOrder
{
    /// <summary>Agents move before anything poses the objects they carry.</summary>
    public const int Navigation = 100;

    public const int Animation = 200;

    /// <summary>Particles and trails follow the poses of this frame.</summary>
    public const int Effects = 300;

    public const int Audio = 400;

    /// <summary>Modules with no place of their own run after the ordered ones, in the order they were made.</summary>
    public const int Default = 1000;
}
