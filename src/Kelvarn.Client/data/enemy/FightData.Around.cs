/*
 * Filters the position node's nearby ids down to fighting entities, with friend or enemy decided
 * by this entity's own IsEnemy.
 */
namespace Kelvarn.Data;

public partial class FightData
{
    /// <summary>Nearby fighting entities: all (type 0), friends only (1) or enemies only (any other).</summary>
    public List<FightData> GetArounds(float dis, int type, bool checkHide)
    {
        var result = new List<FightData>();
        foreach (var id in GetPosData().GetAroundList(dis))
        {
            // Passing false denies a hero's bullet the exemption from the mode check that a
            // networked hero gets.
            if (SceneHelper.GetEntityData(id) is not FightData data || data.IsSoulState() || !ModeAllows(data, false))
            {
                continue;
            }
            if (type != 0)
            {
                var enemy = IsEnemy(data);
                // Friend means merely not an enemy, so neutrals count too. Hidden entities are
                // dropped only from enemy searches.
                if (type == 1 ? enemy : !enemy || (checkHide && data.IsHideState()))
                {
                    continue;
                }
            }
            result.Add(data);
        }
        return result;
    }

    public List<FightData> GetAroundFriend(float dis) => GetArounds(dis, 1, false);

    public List<FightData> GetAroundEnemy(float dis, bool checkHide) => GetArounds(dis, 2, checkHide);
}
