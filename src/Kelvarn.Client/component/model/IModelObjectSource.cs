using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>Where a model gets its object by asset path and where it gives it back.</summary>
public interface IModelObjectSource
{
    /// <summary>A new instance of the asset, or null when it cannot be had.</summary>
    Task<GameObject?> Load(string path);

    /// <summary>Takes an instance back that the model no longer uses.</summary>
    void Release(string path, GameObject instance);
}
