/*
 * Checks the sample schema against what the client expects of it. The first tests look at the
 * schema as a whole: its files exist, its types resolve, and their order matches the registry. The
 * two checklists then import the schema for each row and look up the listed protocols, types and
 * fields through AssertFields. They test presence alone, so a schema with extra fields still
 * passes, while a renamed or removed one fails with its name in the message.
 */
namespace Kelvarn.Client.Tests;

[Collection("Engine")]
public class SampleSchemaTests
{
    [Fact]
    public void EveryFileIsThereAndTheWholeSchemaIsComplete()
    {
        // Checked before the import so that a missing file is reported by name, not as a failure
        // to read or parse the joined text.
        foreach (var name in TestContent.ProtoNames)
        {
            Assert.True(System.IO.File.Exists(TestContent.ProtoPath(name)), name);
        }
        var m = SampleProto.Import();
        // A type is incomplete when one of its fields refers to a type that no file defines, as a
        // field of type Missing would.
        Assert.Empty(m.IncompleteTypeNames);
        // Without this, an import that found no protocols would pass the loop below without
        // checking anything.
        Assert.NotEmpty(m.Protocols);
        foreach (var p in m.Protocols)
        {
            // Both sides must be declared even where they carry no fields, because the protocol
            // checklist reads Request and Response without a null check.
            Assert.True(p.Request != null, p.Name + " has no request");
            Assert.True(p.Response != null, p.Name + " has no response");
        }
        foreach (var type in m.Types)
        {
            // Looks at every field again so that a failure names the exact type, field and missing
            // type name, which the list of incomplete types does not.
            foreach (var field in type.Fields.Values)
            {
                Assert.True(field.Type != null, type.Name + "." + field.Name + " of unknown type " + field.TypeName);
            }
        }
    }

    [Fact]
    public void TheRegistryNamesTheSampleFilesInLoadOrder()
    {
        // Init has to run first, as it is the step that prepares the registry. The comparison is
        // of sequences, so the same names in a different order fail too.
        ResourceDefine.Init();
        Assert.Equal(TestContent.ProtoNames, ResourceDefine.protoDefines);
    }

    // Requests the client sends itself and the replies it reads, field by field.
    public static TheoryData<string, string, string> Protocols => new()
    {
        { "getRoles", "serverId", "retcode playerList" },
        { "createPlayer", "name prof serverId autoCreate", "retcode player" },
        { "loginPlayer", "playerId", "retcode" },
        { "getPlayerInfo", "", "retcode magicalList extraAttr fightAttr timestamp" },
        { "enterComplete", "", "retcode" },
        { "logout", "", "retcode" },
        { "tryScene", "sceneId type mapx mapy mapz dungeonId line", "retcode eid mapx mapy mapz line sceneId dungeonId extraAttr" },
        { "testReq", "index timestamp guid", "retcode" },
        { "motionMove", "pos", "retcode" },
        { "jump", "jumpId", "retcode" },
        { "transmit", "type mapx mapy mapz", "retcode" },
        { "sprint", "forward pos", "retcode pos" },
        { "move", "curpos tarpos speed skilling petpos", "retcode" },
        { "skill", "skill pos forward time tars step bullet", "retcode time" },
        { "queryEntityAttr", "eids", "retcode" },
        { "setVeteranMode", "mode", "retcode mode" },
        { "requestEvent", "", "" },
        { "adjustClock", "", "retcode timestamp" },
        { "aoiEvent", "retcode msgList", "" },
        { "pushEvent", "retcode msgList", "" },
    };

    /// <summary>
    /// Each row gives a protocol name, then the request fields and the response fields, separated
    /// by spaces. An empty string means that no field is required on that side; the side itself
    /// must still exist.
    /// </summary>
    [Theory]
    [MemberData(nameof(Protocols))]
    public void ChecklistOfProtocols(string name, string requestFields, string responseFields)
    {
        var m = SampleProto.Import();
        var p = m.GetProtocolByName(name);
        // The lookup comes back null for an unknown name; asserting it here gives a readable
        // message instead of a null reference in the next line.
        Assert.True(p != null, "no protocol " + name);
        AssertFields(p!.Request!, requestFields);
        AssertFields(p.Response!, responseFields);
    }

    // Message types decoded by name and the records inside them, with the fields the client reads.
    public static TheoryData<string, string> Types => new()
    {
        { "Vector3", "x y z" },
        { "RoleInfo", "id name prof level sceneId createSrvId registTime subProf illuId" },
        { "BuffInfo", "id curLayer totalTick duration creator" },
        { "PropAttr", "base_hp base_hpMax base_speed base_shield base_shieldMax base_starsShield base_starsShieldMax level name gangName gangId vip recharge rideId fightState isSoul teamId pkMode campId titleId honourId titleArgs gangSuffix quality" },
        { "AoiMsg", "type msg" },
        { "PushMsg", "type msg" },
        { "EntityAdd", "eid sceneId etype objId name prof level posx posy posz forwardx forwardy forwardz extra groupId buffs" },
        { "EntityDel", "eid" },
        { "EntityMove", "eid curx cury curz tarx tary tarz speed isSkilling" },
        { "EntityRoll", "eid posx posy posz" },
        { "EntityDie", "eid isSoul" },
        { "EntityRevive", "eid" },
        { "EntityAttrChanged", "eid" },
        { "EntityInterest", "eid base_hpMax base_hp base_shieldMax base_shield base_starsShield base_starsShieldMax" },
        { "EntitySkillNew", "eid exprId posx posy posz forwardx forwardy forwardz tars step" },
        { "BuffAdd", "eid info" },
        { "BuffRemove", "eid id" },
        { "BuffUpdate", "eid info" },
        { "EntityInfoChanged", "eid extraAttr" },
        { "TransmitPosition", "eid posx posy posz" },
        { "EntityFly", "eid posx posy posz duration" },
        { "EntityHp", "eid base_hpMax base_hp" },
        { "TestAoiData", "eid index timestamp guid" },
        { "ChangeEffectList", "eid magicalList" },
        { "PlayerExtraInfo", "magicalList extraAttr" },
        { "MonsterExtraInfo", "isAppearing extraAttr magicalList" },
        { "NpcExtraInfo", "bornPos pathId" },
        { "DoodadExtraInfo", "ownerType owner doodadType distId index extraData" },
        { "JumpInfo", "jumpId" },
        { "TeleporterInfo", "sceneId isToSpawnPos toPos" },
        { "LootExtraInfo", "ownerId origPos createTime itemId teamId" },
        { "PetExtraInfo", "ownerId starLevel stageLevel extraAttr magicalList" },
        { "PlantExtraInfo", "extraAttr" },
        { "DeputyExtraInfo", "magicalList modelScale nameCoordinates extraAttr" },
        { "PetInfo", "id name level fightAttr magicalList quality" },
        { "EntityDrawBox", "" },
        { "EntityDrawLine", "" },
        { "PropsSync", "extraAttr" },
        { "EntityAttr", "eid attr" },
        { "PushChangeScene", "type sceneId dungeonId pos" },
        { "KickOut", "type" },
        { "PositionRevise", "pos" },
        { "EntityDamage", "eid exprId step bullet modelId list" },
        { "DamageObj", "eid damage revenge isStarsRage starsRevenge attackState attackSpecial isSeckill seckillType name prof isWeakPoint isAgner count starsDamage isShieldDamage damageType" },
        { "PushDeputyInfo", "deputyInfo" },
        { "DeputyInfo", "avatarId name prof level pos face magicalList fightAttr gangId gangName gangSuffix titleId honourId pkMode campId titleArgs skills" },
        { "SkillLevel", "exprId level" },
        { "AddFightBack", "eid" },
        { "DecFightBack", "eid" },
        { "FeatureUpdate", "" },
        { "SendAttackDamage", "eid skillId damage timeSeed index revenge shield isCrit isRout isBlock isDodge hurtRate skillMultiple" },
        { "AddBeFightBack", "eid" },
        { "DecBeFightBack", "eids" },
        { "TestPushData", "index timestamp guid" },
    };

    /// <summary>
    /// Each row is a type name and its space-separated fields. A type with an empty list, such as
    /// EntityDrawBox, is only required to exist.
    /// </summary>
    [Theory]
    [MemberData(nameof(Types))]
    public void ChecklistOfTypes(string name, string fields)
    {
        // The schema is imported anew for every row; only its joined text is shared, so one row
        // cannot affect another.
        var type = SampleProto.Import().GetType(name);
        Assert.True(type != null, "no type " + name);
        AssertFields(type!, fields);
    }

    /// <summary>
    /// Used by both checklists. It stops at the first missing field, and the message gives the type
    /// and that field.
    /// </summary>
    private static void AssertFields(SpType type, string fields)
    {
        // "retcode mode" leads to two lookups and "" to none. Without RemoveEmptyEntries an empty
        // list would split into one empty name, and its lookup would fail.
        foreach (var field in fields.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.True(type.GetFieldByName(field) != null, type.Name + " lacks " + field);
        }
    }

    [Fact]
    public void MessageTypeNamesMatchTheirEnvelopeNumbers()
    {
        // The area-of-interest and push managers decode a body by the name of its type number.
        var m = SampleProto.Import();
        // The order carries meaning: SampleProto.AoiBatch sends type 1 for EntityAdd and 3 for
        // EntityMove, the first and third names here. Add new names at the position of their
        // number.
        string[] aoi = { "EntityAdd", "EntityDel", "EntityMove", "EntityRoll", "EntityDie", "EntityRevive", "EntityAttrChanged", "EntityInterest", "EntitySkillNew", "BuffAdd", "BuffRemove", "BuffUpdate", "EntityInfoChanged", "TransmitPosition", "EntityFly", "EntityHp", "TestAoiData", "ChangeEffectList" };
        string[] push = { "EntityDrawBox", "EntityDrawLine", "PropsSync", "EntityAttr", "PushChangeScene", "KickOut", "PositionRevise", "EntityDamage", "PushDeputyInfo", "AddFightBack", "DecFightBack", "FeatureUpdate", "SendAttackDamage", "AddBeFightBack", "DecBeFightBack", "TestPushData" };
        // Looks up the names of both lists in one pass; Assert.All goes through the whole sequence
        // and reports every name that has no type, not just the first.
        Assert.All(aoi.Concat(push), n => Assert.NotNull(m.GetType(n)));
    }
}
