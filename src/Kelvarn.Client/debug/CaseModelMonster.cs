using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>
/// The one test monster on which the model cases show the models of the model table in turn: made on one step,
/// its data fetched on the next, then one model put on it per step.
/// </summary>
public sealed class CaseModelMonster
{
    /// <summary>The monster row the test monster is made of.</summary>
    public const int MONSTER_ID = 1004101;

    private long curEntityID;
    private EntityData? mEntityData;

    internal long id => curEntityID;

    /// <summary>
    /// One step: makes the monster at the place (while its row is missing, again every step), or fetches its data,
    /// or puts the first model of the list on it and takes that model off the list. True when a model was put on.
    /// </summary>
    public bool Step(List<int> models, Func<Vector3> place)
    {
        if (curEntityID == 0)
        {
            var row = ConfigHelper.GetFlxConfig("monster", MONSTER_ID);
            if (row.Length > 0)
            {
                curEntityID = SceneHelper.CreateEntity(EntityType.Monster, row["configId"].AsInt, place(), null, false, null);
            }
            return false;
        }
        if (mEntityData == null)
        {
            mEntityData = SceneHelper.GetEntityData(curEntityID);
            return false;
        }
        mEntityData.outlook.curModel = models[0];
        models.RemoveAt(0);
        return true;
    }

    /// <summary>Forgets the monster and removes it when its data was held.</summary>
    public void Destroy()
    {
        curEntityID = 0;
        if (mEntityData != null)
        {
            EngineObject.Alive(GlobalContext.sceneManager)?.RemoveEntity(mEntityData.id);
            mEntityData = null;
        }
    }
}
