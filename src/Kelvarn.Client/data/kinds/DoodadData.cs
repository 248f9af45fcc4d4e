/*
 * Gives doodads a distinct type; all behaviour comes from EntityData.
 */
namespace Kelvarn.Data;

public class DoodadData : EntityData
{
    public DoodadData(BaseCoreData core) : base(core)
    {
    }
}
