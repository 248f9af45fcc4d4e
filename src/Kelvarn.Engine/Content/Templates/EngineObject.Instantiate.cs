namespace Kelvarn.Engine;

public abstract partial class EngineObject
{
    /// <summary>
    /// A copy of <paramref name="original"/> (a template or a live object) named "(Clone)", under
    /// <paramref name="parent"/> with its local pose kept; it takes the original's active flag once built.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) => ObjectCopier.Copy(original, parent, null, null);

    /// <summary>A copy placed at a world position and rotation.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCopier.Copy(original, parent, position, rotation);

    /// <summary>A copy of a component's object; returns the copy's component at the same place.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var index = original.GameObject.ComponentList.IndexOf(original);
        var copy = ObjectCopier.Copy(original.GameObject, parent, null, null);
        return (T)copy.ComponentList[index];
    }
}
