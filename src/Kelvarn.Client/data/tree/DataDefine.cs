/*
 * Gives the nodes of an entity's data tree their names, so that code building a node and code
 * looking it up agree on one string. EntityData passes Root to its base constructor, and FightData
 * names its second property table ChangeProp. A lookup by a literal has to use the value, which is
 * not always the constant's own name.
 */
namespace Kelvarn.Data;

/// <summary>The fixed node names of an entity's data tree; components and scripts find nodes by them.</summary>
public static class DataDefine
{
    public const string Root = "root";
    public const string Core = "core";
    public const string Pos = "pos";
    public const string Forward = "forward";
    public const string CreateHandler = "createHandler";
    public const string DelHandler = "delHandler";
    public const string MoveHandler = "moveHandler";
    public const string DieHandler = "dieHandler";
    public const string RollHandler = "rollHandler";
    public const string FadeHandler = "fadeHandler";
    public const string SkillHandler = "skillHandler";
    public const string RotateHandler = "rotateHandler";
    public const string FlyHandler = "flyHandler";
    public const string LootStateHandler = "lootStateHnadler";
    public const string Prop = "prop";
    /// <summary>
    /// FightData sets this name on its second PropData by hand, which keeps that table
    /// distinguishable from coreProp in the same tree.
    /// </summary>
    public const string ChangeProp = "changeProp";
    public const string Feature = "feature";
    public const string Buff = "buff";
    public const string BuffNotify = "buffNotify";
    public const string State = "state";
    public const string Effect = "effect";
    public const string Model = "model";
    public const string OutLook = "outlook";
    public const string Stick = "stick";
    /// <summary>
    /// The value is "clickGround", so a search for "click" does not match it.
    /// </summary>
    public const string Click = "clickGround";
    public const string Jump = "jump";
    public const string Damage = "damage";
    public const string CosPlay = "cosplay";
    public const string AoiSkill = "aoiSkill";
    public const string AttackBox = "attackBox";
    public const string BehitBox = "behitBox";
    public const string SpecialSkill = "specialSkill";
    public const string SkillCD = "skillCD";
    public const string GestSkill = "gestSkill";
}
