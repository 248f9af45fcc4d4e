namespace Kelvarn.Engine;

/// <summary>Single replaces every loaded scene (persistent roots stay); additive adds one.</summary>
public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
