/*
 * Checks the records that describe timed events of an action: how they are built from FlexBuffers
 * maps, cloned, and collected into lists. ActionRow is converted to bytes by Entry, and First
 * picks the first element of one of its lists as input for a map constructor. The later tests fill
 * the same records through ConfigHelper, StreamCfgTool and StreamOnLoad, which start from JSON
 * nodes, text or dictionary rows.
 */
using System.Text.Json.Nodes;
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Config.Records;

public class ActionFrameTests
{
    /// <summary>One row of "frame_action": a list holding the action entry with its frame lists.</summary>
    private const string ActionRow = """
        [{
          "name": "attack01", "loops": 2, "isCheckOneTime": true,
          "checkBox": [{"time": 0.2, "targetCheck": true, "hurtRate": 0.5, "hitBoxCenter": [0, 1, 2, 9], "hitBoxSize": [3, 4, 5]}],
          "audios": [{"time": 0.4, "audioId": 77}],
          "hitBox": [{"time": 0.5, "targetMotion": "Float", "hurtRate": 2, "hitEffectId": 5,
                      "flyParams": {"dis": 1.5, "duration": 0.3}, "shakeParams": {"id": 4}}],
          "screenVibration": [{"time": 0.5, "shakeID": 3, "forceShake": true}],
          "radialBlur": [{"time": 0.6, "duration": 1, "dist": 2, "strength": 3}],
          "flickWhite": [{"time": 0.7, "duration": 0.1}],
          "actionEffect": [{"time": 0.1, "effectIds": [11, 12]}],
          "offset": [{"time": 0.8, "duration": 0.2, "offset": [1, 2]}],
          "weaponHide": [{"time": 0.9, "isHide": true}],
          "bullet": [{"time": 1.0, "bulletId": 900, "targetCheck": true, "findWeekBuddy": true, "relativePos": [0, 1], "relativeRot": [0, 90, 0]}]
        }]
        """;

    /// <summary>
    /// The row is a list with one entry, hence index 0. It is converted again on each call, so
    /// tests share no state.
    /// </summary>
    private static FlxMap Entry() => FlxValue.FromBytes(JsonToFlexBufferConverter.Convert(ActionRow)).AsVector[0].AsMap;

    private static FlxMap First(string list) => Entry()[list].AsVector[0].AsMap;

    [Fact]
    public void ASampleActionRowBuildsEveryFrameKind()
    {
        var check = new CheckBoxStruct(First("checkBox"));
        Assert.Equal(0.2f, check.time);
        Assert.True(check.targetCheck);
        Assert.Equal(0.5f, check.hurtRate);
        // The row gives four numbers for hitBoxCenter and only the first three are kept.
        Assert.Equal(new[] { 0f, 1f, 2f }, check.hitBoxCenter);
        Assert.Equal(new[] { 3f, 4f, 5f }, check.hitBoxSize);

        var audio = new AudioStruct(First("audios"));
        // The time stays 0 although the row says 0.4: this map constructor does not fill it.
        // HitBoxStruct below does the same with 0.5.
        Assert.Equal((0f, 77), (audio.time, audio.audioId));

        var hit = new HitBoxStruct(First("hitBox"));
        Assert.Equal(0f, hit.time);
        Assert.Equal(("Float", 2f, 5), (hit.targetMotion, hit.hurtRate, hit.hitEffectId));
        Assert.Equal((1.5f, 0.3f), (hit.flyParams!.dis, hit.flyParams.duration));
        Assert.Equal(4, hit.shakeParams!.id);
        // Nested parameter records that are absent from the row stay null instead of becoming
        // empty records.
        Assert.Null(hit.flickParams);
        Assert.Null(hit.blurParams);

        var shake = new ShakeStruct(First("screenVibration"));
        Assert.Equal((0.5f, 3, true), (shake.time, shake.shakeID, shake.forceShake));

        var blur = new BlurStruct(First("radialBlur"));
        Assert.Equal((0.6f, 1f, 2f, 3f), (blur.time, blur.duration, blur.dist, blur.strength));

        var flick = new FlickWhiteStruct(First("flickWhite"));
        Assert.Equal((0.7f, 0.1f), (flick.time, flick.duration));

        var effect = new EffectStruct(First("actionEffect"));
        Assert.Equal(new[] { 11, 12 }, effect.effectIds);

        var offset = new OffsetStruct(First("offset"));
        Assert.Equal((0.8f, 0.2f), (offset.time, offset.duration));
        // The row gives two numbers, and the third is filled with 0.
        Assert.Equal(new[] { 1f, 2f, 0f }, offset.offset);

        var hide = new WeaponHideStruct(First("weaponHide"));
        Assert.Equal((0.9f, true), (hide.time, hide.isHide));

        var bullet = new BulletStruct(First("bullet"));
        Assert.Equal((1f, 900, true, true), (bullet.time, bullet.bulletId, bullet.targetCheck, bullet.findWeekBuddy));
        // Unlike offset above, relativePos keeps the length it has in the row, here two.
        Assert.Equal(new[] { 0f, 1f }, bullet.relativePos);
        Assert.Equal(new[] { 0f, 90f, 0f }, bullet.relativeRot);
    }

    [Fact]
    public void MapConstructorsReadOnlyWhatIsThereAndDefaultsDifferFromNewRecords()
    {
        // Has a time and blurParams but no hurtRate, to separate what the map supplies from what
        // the constructor leaves alone.
        var map = Flx.Map("""{"time": 0.5, "blurParams": {"duration": 1, "dist": 2, "strength": 3}}""");
        var hit = new HitBoxStruct(map);
        Assert.Equal(0f, hit.time);
        Assert.Equal(0f, hit.hurtRate);
        // A record made without a map starts with hurtRate 1, while one built from a map without
        // that key has 0. Code that swaps one constructor for the other changes the result.
        Assert.Equal(1f, new HitBoxStruct().hurtRate);
        Assert.Equal(1f, new CheckBoxStruct().hurtRate);
        Assert.Null(hit.flyParams);
        Assert.Null(hit.shakeParams);
        Assert.Null(hit.flickParams);
        Assert.Equal((1f, 2f, 3f), (hit.blurParams!.duration, hit.blurParams.dist, hit.blurParams.strength));
        // The same map gives ShakeStruct its time of 0.5, so the 0 above comes from HitBoxStruct
        // and not from the data.
        Assert.Equal(0.5f, new ShakeStruct(map).time);

        var empty = Flx.Map("""{"time": 1}""");
        // Absent lists differ by record: effectIds and relativePos become empty arrays, offset
        // becomes three zeros.
        Assert.Empty(new EffectStruct(empty).effectIds);
        Assert.Empty(new BulletStruct(empty).relativePos!);
        Assert.Equal(new float[3], new OffsetStruct(empty).offset);
        // hitBoxCenter needs at least three numbers, so two throw instead of being padded as
        // offset is.
        Assert.Throws<FlexBufferException>(() => new CheckBoxStruct(Flx.Map("""{"hitBoxCenter": [1, 2], "hitBoxSize": [1, 2, 3]}""")));
        // A number where a nested map is expected throws too.
        Assert.Throws<FlexBufferException>(() => new HitBoxStruct(Flx.Map("""{"flyParams": 3}""")));
    }

    [Fact]
    public void CloneIsDeepAndKeepsTheDelayCount()
    {
        var hit = new HitBoxStruct(First("hitBox"));
        // The delay count is set by a call rather than read from the row, so Clone has to carry it
        // over separately.
        hit.SetDelayCount(3);
        var copy = (HitBoxStruct)hit.Clone();
        Assert.Equal(3, copy.GetDelayCount());
        Assert.NotSame(hit.flyParams, copy.flyParams);
        Assert.Equal(hit.flyParams!.dis, copy.flyParams!.dis);

        var check = new CheckBoxStruct(First("checkBox"));
        var checkCopy = (CheckBoxStruct)check.Clone();
        // Writing into the copy's array must leave the source at 0, which holds only if Clone
        // copies the array and not just the reference.
        checkCopy.hitBoxCenter[0] = 42;
        Assert.Equal(0f, check.hitBoxCenter[0]);
    }

    [Fact]
    public void ActionListCollectsNamedEntriesFromJsonAndStreamLists()
    {
        // Of the four elements, the one without a name and the null are skipped, which leaves "a"
        // and "b".
        var json = JsonNode.Parse("""
            [{"name": "a", "loops": 1, "hitBox": [{"hurtRate": 2}]}, {"loops": 9}, null, {"name": "b", "checkBox": [{"time": 0.5, "hitBoxCenter": [1, 2, 3]}]}]
            """)!;
        var list = ConfigHelper.ParseConfig<ActionListConfig>(json);
        // Sorted first because a dictionary promises no order of its keys.
        Assert.Equal(new[] { "a", "b" }, list.actionDic.Keys.OrderBy(k => k));
        Assert.Equal(2f, list.GetActionCfg("a")!.hitBox![0].hurtRate);
        Assert.Equal(new[] { 1f, 2f, 3f }, list.GetActionCfg("b")!.checkBox![0].hitBoxCenter);
        Assert.Null(list.GetActionCfg("missing"));

        var fromText = StreamCfgTool.ParseStream<ActionListConfig>("""[{"name": "c", "loops": 3}]""")!;
        Assert.Equal(3, fromText.GetActionCfg("c")!.loops);

        var stream = new ActionListConfig();
        // With true as the first argument the data is a list of rows. The "audios" cell holds JSON
        // text, which is parsed into records, and the row without a name is skipped here as well.
        stream.StreamOnLoad(true, new List<Dictionary<string, object>>
        {
            new() { ["name"] = "s", ["loops"] = 4, ["audios"] = """[{"audioId": 8}]""" },
            new() { ["loops"] = 1 },
        });
        Assert.Equal(4, stream.GetActionCfg("s")!.loops);
        Assert.Equal(8, stream.GetActionCfg("s")!.audios![0].audioId);
        Assert.Single(stream.actionDic);

        // Two entries with the same name throw; the second does not replace the first.
        var twice = JsonNode.Parse("""[{"name": "a"}, {"name": "a"}]""")!;
        Assert.Throws<ArgumentException>(() => ConfigHelper.ParseConfig<ActionListConfig>(twice));
    }

    [Fact]
    public void BulletRowsReadTheirPathKindAndFrameLists()
    {
        // The row mixes the forms a cell can take: an enumeration member by name, a double for a
        // float field, and JSON text for a list whose entries hold a nested record.
        var row = new Dictionary<string, object>
        {
            ["pathType"] = "Follow",
            ["duration"] = 1.5,
            ["hitBox"] = """[{"hurtRate": 3, "flickParams": {"duration": 0.2}}]""",
        };
        var bullet = StreamCfgTool.ParseStream<BulletConfig>(row);
        Assert.Equal(PathType.Follow, bullet.pathType);
        Assert.Equal(1.5f, bullet.duration);
        Assert.Equal(0.2f, bullet.hitBox![0].flickParams!.duration);
    }
}
