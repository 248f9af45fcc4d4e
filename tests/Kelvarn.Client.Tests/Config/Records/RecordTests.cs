/*
 * Checks the records that do more than copy fields: after the plain fill, a hook builds lookup
 * tables, joins paths or picks the class of a payload. Most tests parse a small JSON text through
 * ConfigHelper or StreamCfgTool and then look at the derived members. Others cover reading a
 * FlexBuffers map, copying a record, and input that leaves a record at its defaults.
 */
using System.Text.Json.Nodes;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Config.Records;

public class RecordTests
{
    [Fact]
    public void MonsterFixesAreKeyedByLevelAndKind()
    {
        // Each row is stored once per level of its inclusive range under typeId * 100000 + level:
        // type 3 with levels 5 to 7 gives 300005, 300006 and 300007. The null row is skipped.
        var list = ConfigHelper.ParseConfig<MonsterFixListConfig>(JsonNode.Parse("""
            [{"typeId": 3, "levelRange": [5, 7], "fixOne": 11}, null, {"typeId": 2, "levelRange": [35, 35], "fixTwo": 22}]
            """)!);
        Assert.Equal(new[] { 200035, 300005, 300006, 300007 }, list.fixDic.Keys.OrderBy(k => k));
        // The levels of one range share a single record, so a change made through one key shows
        // under the others.
        Assert.Same(list.fixDic[300005], list.fixDic[300007]);
        // The type decides which argument is the level: type 2 uses the third (35, key 200035),
        // and type 3 below uses the fourth (6, key 300006).
        Assert.Equal(22, list.GetFixData(2, 10, 35, 7)!.fixTwo);
        Assert.Null(list.GetFixData(1, 35, 0, 0));
        Assert.Equal(11, list.GetFixData(3, 0, 0, 6)!.fixOne);

        // Both ranges contain level 2, so key 100002 would be added twice, which throws.
        Assert.Throws<ArgumentException>(() => ConfigHelper.ParseConfig<MonsterFixListConfig>(JsonNode.Parse("""
            [{"typeId": 1, "levelRange": [1, 2]}, {"typeId": 1, "levelRange": [2, 3]}]
            """)!));
    }

    [Fact]
    public void ModelPathsAreJoinedAfterTheFill()
    {
        // modelPath is joined from path and modelPrefabName. The empty motionPrefabName leaves
        // motionPath as the row gave it, and lifePosition, with only two numbers, leaves lifePos
        // at zero.
        var model = ConfigHelper.ParseConfig<ModelConfig>(JsonNode.Parse("""
            {"path": "a", "modelPrefabName": "b", "motionPrefabName": "", "motionPath": "kept", "beHitEffectPosition": [1, 2, 3], "lifePosition": [1, 2]}
            """)!);
        Assert.Equal("a/b", model.modelPath);
        Assert.Equal("kept", model.motionPath);
        Assert.Equal(new Vector3(1, 2, 3), model.behitPos);
        Assert.Equal(Vector3.Zero, model.lifePos);

        // An empty path also prevents the join, so the modelPath from the row survives.
        var noPath = StreamCfgTool.ParseStream<ModelConfig>("""{"path": "", "modelPath": "filled", "modelPrefabName": "b"}""")!;
        Assert.Equal("filled", noPath.modelPath);

        // StreamOnLoad has to run the same join as the parsers.
        var streamed = new ModelConfig();
        streamed.StreamOnLoad(false, new Dictionary<string, object> { ["path"] = "p", ["modelPrefabName"] = "m" });
        Assert.Equal("p/m", streamed.modelPath);
    }

    [Fact]
    public void ListRecordsAndPayloadsAreBuiltByTheirHooks()
    {
        // Rows are grouped by layer and keep their order within it, so layer 1 holds effect types
        // 5 and 7. An unknown layer gives null, not an empty list.
        var buff = ConfigHelper.ParseConfig<BuffEffectConfig>(JsonNode.Parse("""
            [{"layer": 1, "effectType": 5}, {"layer": 2, "effectType": 6}, {"layer": 1, "effectType": 7, "needClientCount": true}]
            """)!);
        Assert.Equal(new[] { 5, 7 }, buff.GetLayerConfig(1)!.Select(e => e.effectType));
        Assert.Single(buff.GetLayerConfig(2)!);
        Assert.Null(buff.GetLayerConfig(3));

        // The root is an array, which becomes the paths member of a single record.
        var jump = StreamCfgTool.ParseStream<JumpPathConfig>("""[{"continueTime": 0.5, "downPos": [1, 0, 2]}, {"jumpType": 2}]""")!;
        Assert.Equal(2, jump.paths!.Length);
        Assert.Equal(2, jump.paths[1].jumpType);

        // specialSkillTypeStr is JSON text inside a JSON string; its two elements become the class
        // name and the multiplayer flag.
        var skill = ConfigHelper.ParseConfig<ExpreSkillConfig>(JsonNode.Parse("""{"id": 4, "specialSkillTypeStr": "[\"Dash\", true]", "selectType": 2}""")!);
        Assert.Equal(("Dash", true, SelectType.ENEMY), (skill.specialSkillClass, skill.isSpecialSkillEffectOnMultiPlay, skill.selectType));

        // The type number picks the class of data: 6 gives JumpBlockData and 2 gives
        // TeleporterBlockData. Type 1 leaves data null even though the row supplies one.
        var doodads = StreamCfgTool.ParseStruct<DoodadDistributeConfig>("""
            [{"id": 1, "type": 6, "data": {"jumpId": 9}},
             {"id": 2, "type": 2, "data": {"teleporters": [{"sceneId": 3, "toPos": [1, 2, 3]}]}},
             {"id": 3, "type": 1, "data": {"jumpId": 9}}]
            """)!;
        Assert.Equal(9, Assert.IsType<JumpBlockData>(doodads[0].data).jumpId);
        Assert.Equal(3, Assert.IsType<TeleporterBlockData>(doodads[1].data).teleporters![0].sceneId);
        Assert.Null(doodads[2].data);

        var clone = doodads[1].Clone();
        Assert.NotSame(doodads[1], clone);
        // The clone is a new record, but its spawnPos is the same reference as the source's.
        Assert.Same(doodads[1].spawnPos, clone.spawnPos);
        Assert.Equal(2, clone.id);
    }

    [Fact]
    public void TeleporterReadsItsRowAndGivesEmptyVectorsWhenAbsent()
    {
        // The row has no isToForward and no forward, which read as false and an empty array.
        var tp = new TeleporterData(Flx.Map("""{"sceneId": 4, "isToSpawnPos": true, "toPos": [1, 2.5, 3], "storyId": 8}"""));
        Assert.Equal((4, true, 8, false), (tp.sceneId, tp.isToSpawnPos, tp.storyId, tp.isToForward));
        Assert.Equal(new[] { 1f, 2.5f, 3f }, tp.toPos);
        Assert.Empty(tp.forward!);
    }

    [Fact]
    public void ParseConfigLeavesArraysUnfilledAndRefusesNull()
    {
        // An array has no named members to fill this record from, so it keeps its defaults; a null
        // node throws instead.
        var cfg = ConfigHelper.ParseConfig<LoadingMsgConfig>(JsonNode.Parse("[1, 2]")!);
        Assert.Equal(0, cfg.id);
        Assert.Throws<ArgumentNullException>(() => ConfigHelper.ParseConfig<LoadingMsgConfig>(null!));
        var picture = ConfigHelper.ParseConfig<LoadingPictureConfig>(JsonNode.Parse("""{"id": 3, "level": [1, 10], "texture": "t.png"}""")!);
        Assert.Equal((3, "t.png"), (picture.id, picture.texture));
        Assert.Equal(new[] { 1, 10 }, picture.level);
    }

    [Fact]
    public void StreamParseSetsPropertiesOnly()
    {
        var copy = new ResourceConfig(new ResourceConfig { grade = 2, core = true });
        Assert.Equal((2, true), (copy.grade, copy.core));
        // This parser fills properties and skips public fields, so "field" stays 0 although the
        // row has a value for it.
        var withProps = ConfigHelper.ParseStream<PropertyRecord>(new Dictionary<string, object> { ["Name"] = "n", ["field"] = 3 });
        Assert.Equal("n", withProps.Name);
        Assert.Equal(0, withProps.field);
    }

    /// <summary>
    /// Has one public field and one property, so a single row shows which of them the parser sets.
    /// </summary>
    public sealed class PropertyRecord
    {
        public int field;

        public string? Name { get; set; }
    }
}
