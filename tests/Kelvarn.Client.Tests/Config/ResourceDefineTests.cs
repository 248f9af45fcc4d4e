using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Config;

public class ResourceDefineTests
{
    [Fact]
    public void RegistriesHoldTheirNames()
    {
        ResourceDefine.Init();
        ResourceDefine.Init();
        Assert.Equal(new[] { "defmsg", "aoimsg", "pushmsg", "common", "player", "push", "scene" }, ResourceDefine.protoDefines);
        Assert.Equal(33, ResourceDefine.configDefines.Count);
        Assert.Equal("KvpecialSkillMagicConfig", ResourceDefine.configDefines["specialSkill_magic"]);
        Assert.Equal("LoadingMsgConfig", ResourceDefine.firstConfigDefines["loadingmsg"]);
        Assert.Equal(new[] { "main" }, ResourceDefine.hintDefines);
        Assert.Equal(41, ResourceDefine.shaderPath2NameDic.Count);
        Assert.Equal("Kelvarn/Unlit/HUDSprite", ResourceDefine.shaderPath2NameDic["shader/kelvarn/hud/uihudsprite.shader"]);
        Assert.False(ResourceDefine.shaderPath2NameDic.ContainsKey("Shader/Kelvarn/HUD/UIHUDSprite.shader"));
        Assert.Equal("Shader/Kelvarn/Role/KvPlayerSkinXray.shader", ResourceDefine.kvPlayerSkinXrayName);
        Assert.Equal("Kelvarn/Role/KvPlayer(SkinXray)", ResourceDefine.kvPlayerSkinXray);
        Assert.Equal("Msg/msgPanel", ResourceDefine.msgPanelPath);
    }

    [Fact]
    public void Colours()
    {
        var c = ColorHelper.HexColor(0x80808080);
        Assert.Equal(new Color(128 / 255f, 128 / 255f, 128 / 255f, 128 / 255f), c);
        Assert.Equal(new Color(1, 0, 0, 1), ColorHelper.HexColor(0xFF0000FF));
        Assert.Equal(KvColor.indianRed, KvColor.crimsonRed);
    }
}
