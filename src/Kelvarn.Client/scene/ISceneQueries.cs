using Kelvarn.Data;

namespace Kelvarn;

/// <summary>What the entity data asks of the scene: registered trees, the hero, the sync mode and neighbours.</summary>
public interface ISceneQueries
{
    /// <summary>The tree registered under the id, or null.</summary>
    EntityData? GetEntityData(long id);

    /// <summary>The old asynchronous fight mode, set from the server's scene entry.</summary>
    bool isOldAsynMode { get; }

    /// <summary>The hero's entity id; 0 without a hero.</summary>
    long heroId { get; }

    /// <summary>Adds to the node the ids of trees within the radius (15 for 0), the asker included.</summary>
    void CalcAroundList(PosData node, float radius);
}
