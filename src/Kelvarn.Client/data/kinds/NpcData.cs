/*
 * Gives NPCs a distinct type; all behaviour comes from EntityData.
 */
namespace Kelvarn.Data;

public class NpcData : EntityData
{
    public NpcData(BaseCoreData core) : base(core)
    {
    }
}
