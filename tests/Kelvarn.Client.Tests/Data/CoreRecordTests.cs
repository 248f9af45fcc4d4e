/*
 * Follows an entity message from the server into the scene: Add builds the message and sends it
 * through the codec, Extra encodes the details of a kind as Base64 text, and AddEntity turns both
 * into a core record inside a data tree. The tests check the tree for the different kinds, the
 * values read from the details, the refusal of malformed objects and what happens when an id
 * arrives again. Others cover copying of records, entities made locally, and a pet's record read
 * from script tables. The protocol schemas must be loaded before a message is added, which the
 * constructor does.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Client.Tests.Data;

[Collection("Engine")]
public sealed class CoreRecordTests : IDisposable
{
    private readonly DataWorld w = new();
    private readonly SpTypeManager mTypes = SampleProto.Import();
    private readonly DataScene mAoi;

    /// <summary>
    /// A constructor cannot await, so it blocks on the load; the tests may then rely on the schemas
    /// being there.
    /// </summary>
    public CoreRecordTests()
    {
        // The records decode "extra" through the protocol manager's schema.
        ProtoManager.Instance.InitData().GetAwaiter().GetResult();
        mAoi = w.Scene!;
    }

    public void Dispose() => w.Dispose();

    private static SpObject T(params (string, object)[] entries) => SampleProto.Table(entries);

    /// <summary>
    /// Encodes the table as the named type and then destroys it, so the caller must not use the
    /// value again. The result is plain text, which lets one detail record be nested in another as
    /// a string field.
    /// </summary>
    private string Extra(string type, SpObject value)
    {
        var text = Convert.ToBase64String(SampleProto.Encode(mTypes, type, value));
        value.DestroyObj();
        return text;
    }

    /// <summary>
    /// Builds a complete message that a test can vary through more: an entry there replaces the
    /// default of the same key, as with a level of 44 over the default 12. Positions are in
    /// hundredths, so posx 250 stands for 2.5. The built table is destroyed and the caller receives
    /// the decoded copy.
    /// </summary>
    private SpObject Add(long eid, int etype, string extra = "", params (string, object)[] more)
    {
        var add = T(("eid", eid), ("sceneId", 1001), ("etype", etype), ("objId", 2001L), ("name", "n" + eid), ("prof", 1), ("level", 12),
            ("posx", 250), ("posy", -100), ("posz", 12345L), ("forwardx", 0), ("forwardy", 0), ("forwardz", 100), ("extra", extra), ("groupId", 3));
        foreach (var (k, v) in more)
        {
            add.Insert(k, v);
        }
        // Through the wire and back, as the server sends it.
        var bytes = SampleProto.Encode(mTypes, "EntityAdd", add);
        add.DestroyObj();
        var stream = new SpStream(bytes.Length + 16);
        stream.Write(bytes);
        // Writing left the position at the end; without the rewind the decoder would start behind
        // the message.
        stream.Position = 0;
        return mTypes.Codec.Decode(mTypes.GetType("EntityAdd"), stream)!;
    }

    /// <summary>
    /// Reads a private field by its name. Renaming mChilds in KvData still compiles, but GetField
    /// then returns null and the tests fail when the value is read.
    /// </summary>
    private static readonly System.Reflection.FieldInfo sChilds =
        typeof(KvData).GetField("mChilds", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

    private static List<string> ChildNames(KvData node) => ((List<KvData>)sChilds.GetValue(node)!).Select(c => c.name).ToList();

    /// <summary>
    /// The order counts as well as the names, since the lists are compared item by item with the
    /// children of the tree.
    /// </summary>
    private static readonly string[] sBase =
        { "core", "fadeHandler", "dieHandler", "createHandler", "delHandler", "flyHandler", "moveHandler", "rollHandler", "rotateHandler", "outlook", "effect", "state", "model", "prop" };

    /// <summary>
    /// Kinds that fight get the base nodes first and these after them, in this order.
    /// </summary>
    private static readonly string[] sFight = sBase.Concat(new[] { "cosplay", "damage", "buff", "aoiSkill", "skillCD", "skillHandler", "gestSkill", "changeProp", "clickGround" }).ToArray();

    /// <summary>
    /// A row holds the entity type, the class expected for its tree, the camp once Init has run,
    /// and whether the tree has the fight nodes.
    /// </summary>
    public static IEnumerable<object[]> Kinds() => new[]
    {
        new object[] { EntityType.Player, typeof(PlayerData), Camp.Player, true },
        new object[] { EntityType.Monster, typeof(MonsterData), Camp.None, true },
        new object[] { EntityType.Bullet, typeof(BulletData), Camp.Player, true },
        new object[] { EntityType.Doodad, typeof(DoodadData), Camp.None, false },
        new object[] { EntityType.Drop, typeof(DropData), Camp.Drop, false },
        new object[] { EntityType.Npc, typeof(NpcData), Camp.None, false },
        new object[] { EntityType.Plant, typeof(PlantData), Camp.None, false },
        new object[] { EntityType.Pet, typeof(PetData), Camp.Player, true },
        new object[] { EntityType.Deputy, typeof(DeputyData), Camp.Deputy, true },
        new object[] { EntityType.Loot, typeof(LootData), Camp.Loot, false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryKindBuildsItsTreeFromAnEntityAdd(int etype, Type treeType, Camp campAfterInit, bool fights)
    {
        var extra = etype == EntityType.Loot ? Extra("LootExtraInfo", T(("itemId", 3))) : "";
        // Adding 40 to the type gives the kinds distinct ids, for example 42 for type 2.
        var tree = mAoi.AddEntity(Add(40 + etype, etype, extra), 40 + etype)!;
        Assert.IsType(treeType, tree);
        Assert.Same(tree, w.Scene!.GetEntityData(40 + etype));
        var expected = (fights ? sFight : sBase).ToList();
        if (etype == EntityType.Loot)
        {
            expected.Add("lootStateHnadler");
        }
        Assert.Equal(expected, ChildNames(tree));
        // The last four names are found through GetData although they are missing from the child
        // list above, so they do not sit directly under the tree.
        Assert.All(expected.Concat(new[] { "pos", "forward", "attackBox", "behitBox" }), n => Assert.NotNull(tree.GetData(n)));
        // Loot is left out, so these position, name and level checks say nothing about that kind.
        if (etype != EntityType.Loot)
        {
            Assert.Equal(new Vector3(2.5f, -1f, 123.45f), tree.coreData.position);
            Assert.Equal((2001L, "n" + (40 + etype), 12), (tree.coreData.configID, tree.coreData.nickName, tree.coreData.level));
        }
        // Adding alone does not assign a camp; that happens in Init, so code that reads the camp
        // earlier sees None.
        Assert.Equal(Camp.None, tree.camp);
        tree.Init();
        Assert.Equal(campAfterInit, tree.camp);
    }

    [Fact]
    public void KindDetailsComeFromTheExtraText()
    {
        var monster = (MonsterData)mAoi.AddEntity(Add(60, EntityType.Monster, Extra("MonsterExtraInfo", T(("isAppearing", false), ("extraAttr", T(("base_hpMax", 900), ("base_hp", 450), ("campId", 2)))))), 60)!;
        Assert.Equal(State.STAND, monster.initState);
        // The extra attributes wait in the record until this call writes them to the property
        // table, where campId 2 leads to Camp.Monster.
        monster.UpdatePropData();
        Assert.Equal((450d, Camp.Monster), (monster.coreProp.GetDoubleProp("base_hp"), monster.camp));
        Assert.False(monster.coreProp.GetBoolProp("isInHide"));
        // The value alone would not tell a stored false from a missing entry, so its presence is
        // checked too; the player below must not have the entry.
        Assert.True(monster.coreProp.HasProp("isInHide"));
        // Without details the monster counts as appearing, so its first state is APPEAR instead of
        // STAND.
        var plain = (MonsterData)mAoi.AddEntity(Add(61, EntityType.Monster), 61)!;
        Assert.Equal(State.APPEAR, plain.initState);

        var player = (PlayerData)mAoi.AddEntity(Add(62, EntityType.Player, Extra("PlayerExtraInfo", T(("magicalList", SampleProto.Array(101, 111)), ("extraAttr", T(("level", 33), ("teamId", 8)))))), 62)!;
        Assert.Equal(new[] { 101, 111 }, player.coreData.magicalList);
        player.UpdatePropData();
        Assert.Equal((33, 8L), (player.coreProp.GetIntProp("level", false), player.coreProp.GetLongProp("teamId")));
        Assert.False(player.coreProp.HasProp("isInHide"));

        var pet = (PetData)mAoi.AddEntity(Add(63, EntityType.Pet, Extra("PetExtraInfo", T(("ownerId", 62L), ("starLevel", 3), ("stageLevel", 2), ("extraAttr", T(("quality", 4))), ("magicalList", SampleProto.Array(120))))), 63)!;
        Assert.Equal((62L, 3, 2), (pet.belongID, pet.starLevel, pet.stageLevel));
        Assert.Equal(new[] { 120 }, pet.coreData.magicalList);
        Assert.Equal(62L, pet.effect.belongID);

        var npc = (NpcData)mAoi.AddEntity(Add(64, EntityType.Npc, Extra("NpcExtraInfo", T(("bornPos", T(("x", 100), ("y", 0), ("z", -50))), ("pathId", 9)))), 64)!;
        var npcCore = (NpcCoreData)npc.coreData;
        // The group 3 comes from the message itself, not from the details, while the birth
        // position is scaled from hundredths like the main one.
        Assert.Equal((new Vector3(1, 0, -0.5f), 9, 3), (npcCore.bornPos, npcCore.pathId, npcCore.distData.groupId));

        // The details of a doodad hold a second encoded record, and doodadType decides how it is
        // read: 6 as JumpInfo here, 2 as TeleporterInfo below.
        var jumpInfo = Extra("JumpInfo", T(("jumpId", 77)));
        var doodad = mAoi.AddEntity(Add(65, EntityType.Doodad, Extra("DoodadExtraInfo", T(("doodadType", 6), ("owner", 5L), ("distId", 4), ("index", 2), ("extraData", jumpInfo)))), 65)!;
        var doodadCore = (DoodadCoreData)doodad.coreData;
        Assert.Equal((6, 5L, 4, 2, 77), (doodadCore.doodadType, doodadCore.owner, doodadCore.distData.distId, doodadCore.distData.distIndex, doodadCore.distData.jumpId));

        var teleporter = Extra("TeleporterInfo", T(("sceneId", 8), ("isToSpawnPos", true), ("toPos", T(("x", 300), ("y", 0), ("z", 0)))));
        var gate = (DoodadCoreData)mAoi.AddEntity(Add(66, EntityType.Doodad, Extra("DoodadExtraInfo", T(("doodadType", 2), ("extraData", teleporter)))), 66)!.coreData;
        Assert.Equal((8, true, new Vector3(3, 0, 0)), (gate.distData.sceneId, gate.distData.isToSpawnPos, gate.distData.toPos));

        // A drop is read with the same schema as loot; itemId and teamId end up in its property
        // list, the owner and the start position in the tree.
        var drop = (DropData)mAoi.AddEntity(Add(67, EntityType.Drop, Extra("LootExtraInfo", T(("ownerId", 62L), ("origPos", T(("x", 10), ("y", 20), ("z", 30))), ("itemId", 5), ("teamId", 6L)))), 67)!;
        Assert.Equal((62L, new Vector3(ProtoHelper.ToFloat(10), ProtoHelper.ToFloat(20), ProtoHelper.ToFloat(30))), (drop.ownerId, drop.beginPos));
        Assert.Equal(new Dictionary<string, object> { ["itemId"] = 5, ["teamId"] = 6L }, ((DropCoreData)drop.coreData).propList);

        var deputy = (DeputyData)mAoi.AddEntity(Add(68, EntityType.Deputy, Extra("DeputyExtraInfo", T(("magicalList", SampleProto.Array(101)), ("modelScale", 150), ("extraAttr", T(("campId", 8)))))), 68)!;
        // The scale is sent in hundredths: 150 becomes 1.5.
        Assert.Equal(1.5f, ((DeputyCoreData)deputy.coreData).extraScale);
    }

    [Fact]
    public void AnObjectMissingARequiredKeyIsRejectedAndTheOthersGoOn()
    {
        var broken = Add(70, EntityType.Monster);
        // The key is taken out after decoding, so the record parser has to notice the gap. It must
        // refuse the object without leaving a half-built entity in the scene.
        broken.AsTable()!.Remove("level");
        Assert.Null(mAoi.AddEntity(broken, 70));
        Assert.Contains(w.Log.Lines, l => l.Text.StartsWith("AOIMgr::AddEntity() rejects entity 70", StringComparison.Ordinal));
        Assert.Null(w.Scene!.GetEntityData(70));
        Assert.NotNull(mAoi.AddEntity(Add(71, EntityType.Monster), 71));

        Assert.Null(mAoi.AddEntity(Add(72, 77), 72));
        Assert.True(w.Log.Has("AOIMgr::AddEntity() can't find entityType =  77"));
        var otherScene = Add(73, EntityType.Monster);
        // The message is valid but names scene 5 instead of 1001, so it must not create an entity
        // here.
        otherScene.Insert("sceneId", 5);
        Assert.Null(mAoi.AddEntity(otherScene, 73));
        Assert.Null(w.Scene.CreateEntityData(new BaseCoreData { etype = 77 }));
        Assert.True(w.Log.Has("DataMgr:CreateEntityData can't parse entity type = 77"));

        // An undecodable extra keeps the base fields.
        var bad = (PlayerData)mAoi.AddEntity(Add(74, EntityType.Player, "!!!"), 74)!;
        Assert.Equal(12, bad.coreData.level);
        Assert.Null(bad.coreData.magicalList);
    }

    /// <summary>
    /// The second row is numeric text, but greater than the largest 64-bit integer, so converting
    /// it overflows. The last row gives a fraction where a whole number of hundredths is expected.
    /// </summary>
    [Theory]
    [InlineData("objId", "wolf")]
    [InlineData("objId", "99999999999999999999")]
    [InlineData("level", "high")]
    [InlineData("posx", 2.5)]
    public void AValueOfTheWrongTypeRejectsOnlyItsObject(string key, object value)
    {
        var broken = Add(75, EntityType.Monster);
        // Inserted after the trip through the codec, so that the wrong type reaches the record
        // parser instead of stopping the encoder.
        broken.Insert(key, value);
        Assert.Null(mAoi.AddEntity(broken, 75));
        Assert.Contains(w.Log.Lines, l => l.Text.StartsWith("AOIMgr::AddEntity() rejects entity 75", StringComparison.Ordinal));
        Assert.Null(w.Scene!.GetEntityData(75));
        Assert.NotNull(mAoi.AddEntity(Add(76, EntityType.Monster), 76));
    }

    [Fact]
    public void AServerLootWithoutDetailsKeepsItsServerId()
    {
        var loot = mAoi.AddEntity(Add(77, EntityType.Loot), 77)!;
        // Missing details must not turn the loot into a local entity: it keeps id 77, under which
        // the scene finds it.
        Assert.Equal(77L, loot.id);
        Assert.True(loot.IsServerObj());
        Assert.Same(loot, w.Scene!.GetEntityData(77));
        Assert.False(loot.IsSingleMode());
    }

    [Fact]
    public void BuffsAndFacingAreRead()
    {
        var buffs = SampleProto.Array(T(("id", 1003), ("curLayer", 1), ("totalTick", 1500L), ("duration", 8000L), ("creator", 5L)));
        var tree = mAoi.AddEntity(Add(80, EntityType.Monster, "", ("buffs", buffs)), 80)!;
        var buff = Assert.Single(tree.coreData.buffList!);
        // The times stay in milliseconds in the record; the buff container is what converts them
        // to seconds.
        Assert.Equal((1003, 1, 1500L, 8000L, 5L), (buff.buffId, buff.layer, buff.passTime, buff.duration, buff.creator));
        Assert.Equal(Quaternion.LookRotation(new Vector3(0, 0, 1)), tree.coreData.rotation);

        var still = Add(81, EntityType.Monster);
        // The other two components are 0 already, so the direction now has no length. No rotation
        // follows from it, and the record keeps the identity.
        still.Insert("forwardz", 0);
        var noFacing = mAoi.AddEntity(still, 81)!;
        Assert.Equal(Quaternion.Identity, noFacing.coreData.rotation);
        Assert.Null(noFacing.coreData.buffList);
    }

    [Fact]
    public void RecordsCopyOnlyIntoTheirOwnKind()
    {
        var player = new PlayerCoreData { etype = 1, configID = 5, nickName = "p", level = 7, mapId = 3, magicalList = new[] { 1, 2 }, aiName = "ai" };
        player.position = new Vector3(1, 2, 3);
        var bullet = new BulletCoreData();
        // The target is of another kind, so Copy must leave it untouched instead of filling the
        // fields that both share.
        player.Copy(bullet);
        Assert.Equal((0, 0L, (string?)null), (bullet.etype, bullet.configID, bullet.nickName));

        var copy = new PlayerCoreData();
        player.Copy(copy);
        Assert.Equal((1, 5L, "p", 7, 3, "ai", new Vector3(1, 2, 3)), (copy.etype, copy.configID, copy.nickName, copy.level, copy.mapId, copy.aiName, copy.position));
        Assert.Equal(new[] { 1, 2 }, copy.magicalList);
        // The array is copied too; with a shared one, changing the outfits of one record would
        // change the other.
        Assert.NotSame(player.magicalList, copy.magicalList);
        Assert.Equal(EntityMode.MULT, copy.mode);

        var shot = new BulletCoreData { belongID = 9, skillID = 4, skillData = new AoiSkillData { seed = 3 } };
        var shotCopy = new BulletCoreData();
        shot.Copy(shotCopy);
        Assert.Equal((9L, 4, 3), (shotCopy.belongID, shotCopy.skillID, shotCopy.skillData!.seed));
        Assert.NotSame(shot.skillData, shotCopy.skillData);
    }

    [Fact]
    public void LocalRecordsGetLocalIdsAndKnownIdsSwapTheirCore()
    {
        var local = w.Scene!.CreateEntityData(new MonsterCoreData { etype = EntityType.Monster })!;
        Assert.False(local.IsServerObj());
        // A record made on the client gets an id that does not count as a server id, and its tree
        // runs in single mode.
        Assert.Equal(EntityMode.SINGLE, local.GetMode());

        var first = mAoi.AddEntity(Add(90, EntityType.Monster), 90)!;
        var again = mAoi.AddEntity(Add(90, EntityType.Monster, "", ("level", 44)), 90)!;
        // A known id of the same kind keeps its tree, so references to it stay valid; only the
        // core record inside is exchanged, along with the Core node.
        Assert.Same(first, again);
        Assert.Equal(44, first.coreData.level);
        Assert.Same(first.coreData, first.GetData(DataDefine.Core));
    }

    [Fact]
    public void ANewerRecordKeepsTheListenersOfItsNodesAndTheSyncSwitches()
    {
        var first = mAoi.AddEntity(Add(92, EntityType.Monster), 92)!;
        var heard = new List<string>();
        // Keeps the first record, because coreData will point to another one after the second add.
        var older = first.coreData;
        older.posData.Bind(_ => heard.Add("pos"));
        older.forwardData.Bind(_ => heard.Add("forward"));
        older.attackBox.Bind(_ => heard.Add("attack"));
        older.behitBox.Bind(_ => heard.Add("behit"));
        older.posData.aysnState = true;
        // Drops what the setup itself may have reported, so that the list shows only the effect of
        // the newer record.
        heard.Clear();

        // The newer record's position differs: the switch carried over reports it to the moved listener.
        mAoi.AddEntity(Add(92, EntityType.Monster, "", ("posx", 900)), 92);
        var newer = first.coreData;
        Assert.NotSame(older, newer);
        Assert.Equal(["pos"], heard);
        Assert.True(newer.posData.aysnState);
        Assert.False(newer.forwardData.aysnState);
        // The sync switch of this node is off, so nothing was reported by itself. Marking the
        // three nodes by hand shows that their listeners moved to the new record as well.
        newer.forwardData.DirtyData();
        newer.attackBox.DirtyData();
        newer.behitBox.DirtyData();
        Assert.Equal(["pos", "forward", "attack", "behit"], heard);
    }

    [Fact]
    public void AnIdReusedForAnotherKindGetsATreeOfThatKind()
    {
        var monster = mAoi.AddEntity(Add(93, EntityType.Monster), 93)!;
        var npc = mAoi.AddEntity(Add(93, EntityType.Npc), 93)!;
        Assert.IsType<NpcData>(npc);
        Assert.Same(npc, w.Scene!.GetEntityData(93));
        Assert.Equal(EntityType.Npc, npc.coreData.etype);
        // The former tree cannot be reused for another kind, so it is retired: the scene hands out
        // the new one and the old one is no longer marked as created.
        Assert.False(monster.isCreate);
    }

    [Fact]
    public void APetFollowsItsOwnerWithTheHerosSwitches()
    {
        // The hero must exist first, as the pet with belongID 5 takes its switches from this
        // owner.
        w.Hero(5);
        var pet = w.Tree(new PetCoreData { etype = EntityType.Pet, belongID = 5 }, 6, c => new PetData(c));
        Assert.True(pet.isShowEffect);
        Assert.True(SceneHelper.IsHeroPet(6, null));
        pet.isCanShow = false;
        Assert.False(pet.isCanShow);
        LoginManager.Instance.playerInfo.petConfigID = 11;
        LoginManager.Instance.playerInfo.petMagicList = new[] { 120 };
        var core = new PetCoreData();
        // The owner id 5 is the hero's, so the id 8 and the table's lack of outfits give way to 11
        // and 120 from the player information, while level 3 is still taken from the table.
        core.ParseLus(new ScriptTable(("configId", 8), ("level", 3), ("quality", 2)), new ScriptTable(("atk", 5)), 0, 5, new Vector3(1, 0, 1));
        // The hero's pet takes its configuration and outfits from the player information.
        Assert.Equal((11L, 3, EntityMode.SINGLE, new Vector3(0, 0, -1)), (core.configID, core.level, core.mode, core.forward));
        Assert.Equal(new[] { 120 }, core.magicalList);
        Assert.Equal(new Dictionary<string, object> { ["atk"] = 5 }, core.fightAttrs);
        Assert.Equal(new Dictionary<string, object> { ["quality"] = 2 }, core.propExtras);
    }

    /// <summary>
    /// A flat script table of whole numbers: a path is looked up as one key, and an absent key
    /// gives 0 instead of an exception.
    /// </summary>
    private sealed class ScriptTable : IScriptTable
    {
        private readonly Dictionary<string, int> mValues;

        public ScriptTable(params (string, int)[] values) => mValues = values.ToDictionary(v => v.Item1, v => v.Item2);

        public int GetInt(string path) => mValues.TryGetValue(path, out var v) ? v : 0;

        public IEnumerable<KeyValuePair<string, int>> IntPairs() => mValues;
    }
}
