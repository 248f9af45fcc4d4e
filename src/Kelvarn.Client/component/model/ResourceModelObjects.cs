using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>Model objects straight from the resource loader; a given back instance is released and destroyed.</summary>
public sealed class ResourceModelObjects : IModelObjectSource
{
    public static readonly ResourceModelObjects Instance = new();

    public Task<GameObject?> Load(string path) => ResourceHelper.LoadGameObjectAsync(path);

    public void Release(string path, GameObject instance)
    {
        if (ResourceHelper.resLoader == null || !ResourceHelper.ReleaseGameObject(instance))
        {
            EngineObject.Destroy(instance);
        }
    }
}
