/*
 * Behaves exactly as OutlookFightData, so it regards no target as enemy.
 */
namespace Kelvarn.Data;

public class OutlookFightPetData : OutlookFightData
{
    public OutlookFightPetData(BaseCoreData core) : base(core)
    {
    }
}
