/*
 * Plain value struct held in BaseCoreData; DistributeCoreData and DoodadCoreData fill and copy it
 * field by field.
 */
using Kelvarn.Engine;

namespace Kelvarn.Data;

/// <summary>Placement of a scene-placed entity.</summary>
public struct DistData
{
    public int distId;
    public int distIndex;
    public Vector3 bornPos;
    public int groupId;
    public int pathId;
    public int sceneId;
    public bool isToSpawnPos;
    public Vector3 toPos;
    public int storyId;
    public int jumpId;
}
