/*
 * Loads the config folder bundled with the tests through a real session and checks a few known
 * values, so broken sample data shows up here and not in the tests that rely on it.
 */
using Kelvarn.Config;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Config.Store;

[Collection("Engine")]
public class SampleContentTests
{
    [Fact]
    public void TheBundledConfigFolderLoadsWithoutErrors()
    {
        using var session = new StoreSession(new FolderConfigTableSource(TestContent.Root));
        session.Load();

        Assert.Empty(session.Errors);
        Assert.Equal(1, session.Count(KvEventType.OnLuaConfigLoadComplete));
        Assert.Equal(1, ParamConfigHelper.GetInt("UsePool", 0));
        Assert.Equal(new[] { 0f, 1.5f, 1.5f }, ParamConfigHelper.GetFloats("defenseDis"));
        Assert.Equal(3, ConfigHelper.GetFlxConfigValue(ResourceDefine.LoadingMsg).AsMap.Length);
        Assert.Equal("NewTexture/UI/BigImage/loadingDefault.png", ConfigHelper.GetFlxConfig(ResourceDefine.LoadingPicture, 1)["texture"].AsString);
        Assert.Equal(2, ConfigHelper.GetProfSex(2));

        // Goes from row to JSON text to typed record, which shows that the text a row produces can
        // be parsed into the record's fields.
        var msg = ConfigHelper.ParseConfig<LoadingMsgConfig>(System.Text.Json.Nodes.JsonNode.Parse(ConfigHelper.GetFlxConfig(ResourceDefine.LoadingMsg, 2).ToJson)!);
        Assert.Equal(new[] { 10, 100 }, msg.level);
    }
}
