using Kelvarn.Engine;

namespace Kelvarn.Config;

/// <summary>One object of a scene chunk file: its model, placement, bounds, parent path and light maps.</summary>
public sealed class SceneObject
{
    public string parent = string.Empty;
    public string name = string.Empty;
    public string prefab = string.Empty;
    public Vector3 pos;
    public Vector3 scale = Vector3.One;
    public Vector3 center;
    public Vector3 extents;
    public Quaternion rotation = Quaternion.Identity;

    /// <summary>One entry per mesh renderer; null for a renderer without a light map.</summary>
    public List<LightParam?> lights = new();
}
