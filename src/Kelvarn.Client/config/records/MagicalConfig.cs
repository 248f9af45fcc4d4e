/*
 * Holds the row's columns as fields matched by name; passengerModel and effectId3 stay null when
 * the row lacks them.
 */
namespace Kelvarn.Config;

/// <summary>Row of the table "magical_list".</summary>
public class MagicalConfig : KvConfig
{
    public int id;
    public int showType;
    public int exprType;
    public int profession;
    public int model1;
    public int model2;
    public int effectId1;
    public int effectId2;
    public int multipleNumber;
    public int[]? passengerModel;
    public int[]? effectId3;
}
