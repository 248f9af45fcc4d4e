namespace Kelvarn.Game;

/// <summary>The pool the components take objects from and give them back to; null while no scene hub exists.</summary>
public static class ScenePool
{
    public static ISceneObjectPool? hub;
}
