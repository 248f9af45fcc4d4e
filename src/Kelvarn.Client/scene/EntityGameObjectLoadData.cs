using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>One queued load of an entity's scene object.</summary>
public sealed class EntityGameObjectLoadData
{
    public string path;
    public bool isSync;
    public Action<GameObject?, bool>? finishedCallback;

    /// <summary>The id of the entity the load belongs to.</summary>
    public long notifyData;
    public bool isNeedCache;
    public bool isMainPlayer;

    public EntityGameObjectLoadData(string path, bool isSync, Action<GameObject?, bool>? finishedCallback, long notifyData, bool isNeedCache = true, bool isMainPlayer = false)
    {
        this.path = path;
        this.isSync = isSync;
        this.finishedCallback = finishedCallback;
        this.notifyData = notifyData;
        this.isNeedCache = isNeedCache;
        this.isMainPlayer = isMainPlayer;
    }
}
