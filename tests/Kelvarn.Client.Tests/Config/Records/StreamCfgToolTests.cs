/*
 * Checks how StreamCfgTool turns table cells into typed values. The first tests call the list
 * parsers directly on bracketed text; the later ones pass whole rows as dictionaries and check how
 * each cell is converted to the type of the field it is named after. The last test covers
 * StreamOnLoad, which fills an existing record and reports null data in the log.
 */
using Kelvarn.Config;

namespace Kelvarn.Client.Tests.Config.Records;

[Collection("Engine")]
public class StreamCfgToolTests
{
    /// <summary>
    /// An empty list, empty text and null all give null rather than an empty array, so callers have
    /// to check for null.
    /// </summary>
    [Theory]
    [InlineData("[5]", new[] { 5 })]
    [InlineData("[1,2,3]", new[] { 1, 2, 3 })]
    [InlineData("[-4,0]", new[] { -4, 0 })]
    [InlineData("[]", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void BracketedIntegerLists(string? text, int[]? expected)
    {
        Assert.Equal(expected, StreamCfgTool.GetIntArray(text));
        // GetBoolArray returns integers as well and does not limit them to 0 and 1, as the -4 case
        // shows.
        Assert.Equal(expected, StreamCfgTool.GetBoolArray(text));
    }

    [Fact]
    public void ListsOfOtherKinds()
    {
        Assert.Equal(new[] { 1.5f, 2f }, StreamCfgTool.GetFloatArray("[1.5,2]"));
        // An empty place between two commas throws; it is neither skipped nor read as 0.
        Assert.Throws<FormatException>(() => StreamCfgTool.GetIntArray("[1,,2]"));
        Assert.Equal(new[] { "x" }, StreamCfgTool.GetStringArray("[\"x\"]"));
        Assert.Equal(new[] { "ab", "cd" }, StreamCfgTool.GetStringArray("[\"ab\",\"cd\"]"));
        Assert.Null(StreamCfgTool.GetStringArray("[]"));
        // The inner lists may differ in length.
        var nested = StreamCfgTool.GetFloatArrays("[[1,2],[3.5]]")!;
        Assert.Equal(new[] { 1f, 2f }, nested[0]);
        Assert.Equal(new[] { 3.5f }, nested[1]);
        Assert.Null(StreamCfgTool.GetFloatArrays("[]"));

        Assert.Equal(new[] { 1, 2 }, StreamCfgTool.GetArrayValue("[1,2]", StreamCfgTool.StreamCfgType.IntArray));
        Assert.Equal(new[] { 0.5f }, StreamCfgTool.GetArrayValue("[0.5]", StreamCfgTool.StreamCfgType.FloatArray));
        Assert.Equal(new[] { "a" }, StreamCfgTool.GetArrayValue("[\"a\"]", StreamCfgTool.StreamCfgType.StringArray));
        Assert.Equal(new[] { 1, 0 }, StreamCfgTool.GetArrayValue("[1,0]", StreamCfgTool.StreamCfgType.BoolArray));
        // A kind outside the enumeration gives null instead of throwing.
        Assert.Null(StreamCfgTool.GetArrayValue("[1]", (StreamCfgTool.StreamCfgType)9));
    }

    /// <summary>
    /// Matching is stricter than Enum.Parse, which would also accept the number "2", the combined
    /// "LAYER, TIME" and the leading space in " TIME".
    /// </summary>
    [Theory]
    [InlineData("TIME", true)]
    [InlineData("LAYER", true)]
    [InlineData("2", false)]
    [InlineData("LAYER, TIME", false)]
    [InlineData("time", false)]
    [InlineData(" TIME", false)]
    [InlineData("", false)]
    public void EnumerationFieldsTakeMemberNamesOnly(string text, bool parses)
    {
        var row = new Dictionary<string, object> { ["overlayType"] = text };
        if (parses)
        {
            Assert.Equal(Enum.Parse<OverlayType>(text), StreamCfgTool.ParseStream<BuffConfig>(row).overlayType);
        }
        else
        {
            Assert.Throws<ArgumentException>(() => StreamCfgTool.ParseStream<BuffConfig>(row));
        }
    }

    [Fact]
    public void ReflectionFillConvertsByFieldType()
    {
        // The cells deliberately differ in type from their fields: a double and a long for
        // integers, text for a float and an enumeration. The column without a matching field is
        // ignored.
        var row = new Dictionary<string, object>
        {
            ["id"] = 2.5,
            ["name"] = "",
            ["type"] = 3L,
            ["overlayType"] = "TIME",
            ["waitTime"] = "0.25",
            ["isRemoveBeHit"] = true,
            ["unknownColumn"] = 1,
        };
        var buff = StreamCfgTool.ParseStream<BuffConfig>(row);
        Assert.Equal(2, buff.id); // halves round to even
        // An empty cell leaves a text field null instead of setting it to empty text.
        Assert.Null(buff.name);
        Assert.Equal(3, buff.type);
        Assert.Equal(OverlayType.TIME, buff.overlayType);
        Assert.Equal(0.25f, buff.waitTime);
        Assert.True(buff.isRemoveBeHit);

        // ParseConfig fills an object that already exists, and the field type decides whether
        // bracketed text becomes a flat or a nested array.
        var map = new MapConfig();
        StreamCfgTool.ParseConfig(map, new Dictionary<string, object>
        {
            ["spawnPos"] = "[[1,2,3],[4,5,6]]",
            ["notAllowOper"] = "[7,8]",
            ["mapName"] = "plain",
        });
        Assert.Equal(new[] { 4f, 5f, 6f }, map.spawnPos![1]);
        Assert.Equal(new[] { 7, 8 }, map.notAllowOper);

        var monster = StreamCfgTool.ParseStream<MonsterConfig>(new Dictionary<string, object> { ["configId"] = "12" });
        Assert.Equal(12, monster.configId);
        // The row has no monsterCamp, so the field keeps its initial -1.
        Assert.Equal(-1, monster.monsterCamp);

        // Text that cannot be converted throws out of the parser, so one bad cell stops the whole
        // row.
        Assert.Throws<ArgumentException>(() => StreamCfgTool.ParseStream<BuffConfig>(new Dictionary<string, object> { ["overlayType"] = "NOPE" }));
        Assert.Throws<FormatException>(() => StreamCfgTool.ParseStream<BuffConfig>(new Dictionary<string, object> { ["id"] = "x" }));
    }

    [Fact]
    public void StreamOnLoadFillsOneRecordAndLogsNullData()
    {
        var sound = new SoundConfig();
        sound.StreamOnLoad(false, new Dictionary<string, object> { ["soundId"] = 5, ["soundPath"] = "a.ogg" });
        Assert.Equal((5, "a.ogg"), (sound.soundId, sound.soundPath));
        // With true the data is expected to be a list of rows, so this single row changes nothing
        // and soundId stays 5.
        sound.StreamOnLoad(true, new Dictionary<string, object> { ["soundId"] = 6 });
        Assert.Equal(5, sound.soundId);
        using var log = new Store.LogCapture();
        // Null data is logged as an error and not thrown, so a caller only learns of it from the
        // log.
        sound.StreamOnLoad(false, null!);
        Assert.Contains("KvConfig load error", log.Errors);
    }
}
