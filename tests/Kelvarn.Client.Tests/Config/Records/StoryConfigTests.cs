/*
 * Checks that a story is loaded with the right class for its target and for each of its blocks,
 * chosen by their type numbers. The Story text is parsed once from a JsonNode and once from plain
 * text, and AssertStory holds both results to the same expectations. The remaining tests cover
 * other target types, a story without a target, and the starting shape of a new camera path.
 */
using System.Text.Json.Nodes;
using Kelvarn.Config;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Config.Records;

public class StoryConfigTests
{
    /// <summary>
    /// Types 5 and 99 are here because they have no class of their own; several other blocks leave
    /// out members to show their defaults. AssertStory finds blocks by index, so their order
    /// matters.
    /// </summary>
    private const string Story = """
        {
          "typeTarget": {"name": "hero", "type": 2, "initHide": true, "towards": [0, 90, 0]},
          "typeBlocks": [
            {"beginTime": 0, "duration": 2, "type": 1, "transTime": 0.5, "posOffset": [1, 2, 3]},
            {"beginTime": 1, "duration": 1, "type": 5},
            {"beginTime": 2, "duration": 3, "type": 10, "names": ["a", "b"], "contents": ["hi", "bye"], "downTimes": [2, 3]},
            {"beginTime": 3, "duration": 1, "type": 8, "skillId": 44},
            {"beginTime": 4, "duration": 1, "type": 18, "pos": [[0, 0, 0], [3, 0, 0]], "controlPointType": [0, 1]},
            {"beginTime": 5, "duration": 1, "type": 99},
            {"beginTime": 6, "duration": 1, "type": 11},
            {"beginTime": 7, "duration": 1, "type": 23, "artStoryId": 5}
          ]
        }
        """;

    private static void AssertStory(StoryConfig story)
    {
        var role = Assert.IsType<RoleTargetData>(story.typeTarget);
        // The target has no configId, which defaults to 1; the missing initPos becomes three
        // zeros.
        Assert.Equal(("hero", 1, true), (role.name, role.configId, role.initHide));
        Assert.Equal(new[] { 0f, 90f, 0f }, role.towards);
        Assert.Equal(new float[3], role.initPos);

        var blocks = story.typeBlocks!;
        var camera = Assert.IsType<BindingCameraData>(blocks[0]);
        Assert.Equal((0.5f, 2f), (camera.transTime, camera.duration));
        Assert.Equal(new[] { 1f, 2f, 3f }, camera.posOffset);

        // A block without its own class stays a plain BaseBlockData but still gets its begin time,
        // duration and type.
        Assert.Equal(typeof(BaseBlockData), blocks[1].GetType());
        Assert.Equal((1f, 1f, 5), (blocks[1].beginTime, blocks[1].duration, blocks[1].type));

        var dialogue = Assert.IsType<DialogueData>(blocks[2]);
        Assert.Equal(new[] { "hi", "bye" }, dialogue.contents);
        Assert.Equal(new[] { 2, 3 }, dialogue.downTimes);

        var skill = Assert.IsType<EntitySkillData>(blocks[3]);
        // The row gives no skillLvl, and the default is 1 rather than 0.
        Assert.Equal((44, 1), (skill.skillId, skill.skillLvl));

        var path = Assert.IsType<CameraPathData>(blocks[4]);
        Assert.Equal(new[] { 3f, 0f, 0f }, path.pos![1]);

        Assert.Equal(typeof(BaseBlockData), blocks[5].GetType());
        // Missing content is empty text, not null.
        Assert.Equal(string.Empty, Assert.IsType<BubbleData>(blocks[6]).content);
        Assert.Equal(5, Assert.IsType<PlayCameraData>(blocks[7]).artStoryId);
    }

    [Fact]
    public void BothJsonModelsGiveTheBlockClassOfEachKind()
    {
        AssertStory(ConfigHelper.ParseConfig<StoryConfig>(JsonNode.Parse(Story)!));
        AssertStory(StreamCfgTool.ParseStream<StoryConfig>(Story)!);
    }

    /// <summary>
    /// Target types 0, 1 and 3 keep the base class, in contrast to type 2 in the story above, which
    /// gives RoleTargetData.
    /// </summary>
    [Theory]
    [InlineData(1, typeof(TargetData))]
    [InlineData(3, typeof(TargetData))]
    [InlineData(0, typeof(TargetData))]
    public void OtherTargetsStayTargetData(int kind, Type expected)
    {
        var story = ConfigHelper.ParseConfig<StoryConfig>(JsonNode.Parse("{\"typeTarget\": {\"name\": \"cam\", \"type\": " + kind + "}}")!);
        Assert.Equal(expected, story.typeTarget!.GetType());
        // A story without blocks has null here, not an empty array.
        Assert.Null(story.typeBlocks);
    }

    [Fact]
    public void WithoutATargetTheBlocksStayBaseRecords()
    {
        // The blocks get their specific classes only when the story has a typeTarget, so callers
        // cannot rely on the type number alone.
        var story = ConfigHelper.ParseConfig<StoryConfig>(JsonNode.Parse("""{"typeBlocks": [{"type": 2, "shakeId": 3}]}""")!);
        Assert.Equal(typeof(BaseBlockData), story.typeBlocks![0].GetType());
    }

    [Fact]
    public void NewCameraPathHasAtLeastTwoPointsThreeUnitsApart()
    {
        // Asking for 0 points still gives two, since a path needs a start and an end. Points lie 3
        // apart on x, and the control points sit 1 to either side: for the point at 3 they are at
        // 2 and 4.
        var path = CameraPathData.New(0);
        Assert.Equal(2, path.pos!.Length);
        Assert.Equal(new[] { 0f, 0f, 0f }, path.pos[0]);
        Assert.Equal(new[] { 3f, 0f, 0f }, path.pos[1]);
        Assert.Equal(new[] { 2f, 0f, 0f }, path.controlPoint1![1]);
        Assert.Equal(new[] { 4f, 0f, 0f }, path.controlPoint2![1]);
        Assert.Equal(1f, path.duration);
        // A count above the minimum is kept as asked.
        Assert.Equal(4, CameraPathData.New(4).rot!.Length);
    }
}
