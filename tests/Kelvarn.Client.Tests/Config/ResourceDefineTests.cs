/*
 * Checks the static registries that ResourceDefine.Init fills, and the colour helpers, against
 * values written out by hand. The first test compares the shader and table registries row by row,
 * in order, with the two literal arrays. The second runs Init twice and checks counts, single rows
 * and path constants, so it also covers repeated set-up. Both tests call Init themselves, because
 * the registries are static and the tests may run in any order. The colour test stands alone and
 * needs no Init.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Config;

public class ResourceDefineTests
{
    // Every row, written out here apart from the code that fills the registries.
    private static readonly (string Path, string Name)[] ShaderRows =
    {
        ("Shader/Kelvarn/PureColor/PureColor.shader", "Kelvarn/PureColor/PureColor"),
        ("Shader/Kelvarn/PureTexture/PureTexture.shader", "Kelvarn/PureTexture/PureTexture"),
        ("Shader/Kelvarn/SelfIllumination/RimCutoff.shader", "Kelvarn/SelfIllumination/RimCutoff"),
        ("Shader/Kelvarn/PureTexture/PureTextureForceTransparent.shader", "Kelvarn/PureTexture/PureTextureForceTransparent"),
        ("Shader/Kelvarn/Ramp/UltimateJellyfish.shader", "Kelvarn/Ramp/UltimateJellyfish"),
        ("Shader/Kelvarn/Ramp/UltimateJellyfishTransparent.shader", "Kelvarn/Ramp/UltimateJellyfish(Transparent)"),
        ("Shader/Kelvarn/Ramp/Ultimate.shader", "Kelvarn/Ramp/Ultimate"),
        ("Shader/Kelvarn/Ramp/UltimateTransparent.shader", "Kelvarn/Ramp/Ultimate(Transparent)"),
        ("Shader/Kelvarn/Diffuse/DiffuseDecal.shader", "Kelvarn/Diffuse/Diffuse"),
        ("Shader/Kelvarn/ImageEffect/ScreenTextureBrightRadialBlur.shader", "Kelvarn/ImageEffect/BrightRadialBlur"),
        ("Shader/Kelvarn/ImageEffect/ScreenTexture.shader", "Kelvarn/ImageEffect/None"),
        ("Shader/Kelvarn/ImageEffect/ScreenTextureGrayScale.shader", "Kelvarn/ImageEffect/GrayScale"),
        ("Shader/Kelvarn/ImageEffect/ScreenTextureBCS.shader", "Kelvarn/ImageEffect/BCS"),
        ("Shader/Kelvarn/ImageEffect/ScreenTextureRadialBlur.shader", "Kelvarn/ImageEffect/RadialBlur"),
        ("Shader/Kelvarn/ImageEffect/ScreenTextureHDR.shader", "Kelvarn/ImageEffect/HDR"),
        ("Shader/Kelvarn/ImageEffect/ScreenTextureBloom.shader", "Kelvarn/ImageEffect/Bloom"),
        ("Shader/Kelvarn/ImageEffect/ScreenTexturePixelate.shader", "Kelvarn/ImageEffect/Pixelate"),
        ("Shader/Kelvarn/ImageEffect/BCS.shader", "Kelvarn/ImageEffect/EditorBCS"),
        ("Shader/Kelvarn/ImageEffect/RadialBlur.shader", "Kelvarn/ImageEffect/EditorRadialBlur"),
        ("Shader/Kelvarn/PostEffect/RapidBlurEffect.shader", "Kelvarn/PostEffect/GaussianBlur"),
        ("Shader/Kelvarn/PostEffect/BloomEffect.shader", "Kelvarn/PostEffect/Bloom"),
        ("Shader/Kelvarn/PostEffect/WaterWaveEffect.shader", "Kelvarn/PostEffect/WaterWave"),
        ("Shader/Kelvarn/UI/UIMaskIcon.shader", "Kelvarn/UI/MaskIcon"),
        ("shader/kelvarn/hud/uihudsprite.shader", "Kelvarn/Unlit/HUDSprite"),
        ("shader/kelvarn/hud/uihudblit.shader", "Kelvarn/Unlit/HUDBlit"),
        ("shader/kelvarn/hud/uihudfront.shader", "Kelvarn/Unlit/HUDFont"),
        ("shader/kelvarn/hud/uihudblitrect.shader", "Kelvarn/Unlit/HUDBlitRect"),
        ("Shader/Kelvarn/UI/UIGrayScale.shader", "Kelvarn/UI/GrayScale"),
        ("Shader/Kelvarn/UI/UIOutlineText.shader", "Kelvarn/UI/OutlineText"),
        ("Shader/Kelvarn/Scene/Fx/BloomObject.shader", "Kelvarn/Hidden/BloomTex"),
        ("Shader/Kelvarn/PostEffect/PostEffectMega.shader", "Kelvarn/PostEffect/Mega"),
        ("Shader/Kelvarn/PostEffect/PostEffectBloom.shader", "Kelvarn/PostEffect/Bloom"),
        ("Shader/Kelvarn/ImageEffect/TransitionEffect.shader", "Kelvarn/PostEffect/TransitionEffect"),
        ("Shader/Kelvarn/PostEffect/CatlikeBloom.shader", "Kelvarn/PostEffect/CatlikeBloom"),
        ("Shader/Kelvarn/Role/KvPlayerSimplePbrXray.shader", "Kelvarn/Role/KvPlayer(SimplePBR)(Xray)"),
        ("Shader/Kelvarn/UI/UIRectTransprent.shader", "Kelvarn/UI/RectTransprent"),
        ("Shader/Kelvarn/Role/KvPlayerSkinXray.shader", "Kelvarn/Role/KvPlayer(SkinXray)"),
        ("Shader/Kelvarn/Role/KvCharacterHairXray.shader", "Kelvarn/Role/KvCharacterHair(Xray)"),
        ("Shader/Kelvarn/Role/KvPlayerPbrXray.shader", "Kelvarn/Role/KvPlayer(PBR)(Xray)"),
        ("Shader/Kelvarn/Common/Dummy.shader", "Kelvarn/Common/Dummy"),
        ("Shader/Kelvarn/Role/KvPlayerUI.shader", "Kelvarn/Role/KvPlayer(UI)"),
    };

    /// <summary>
    /// Pairs each table name with its record name, in registration order. The right side can't be
    /// worked out from the left: "frame_bullet" goes with "BulletConfig" and "goods_type" with
    /// "DropConfig". Each pair is therefore a literal, and a new table needs a row here at the
    /// matching position as well as a new count in the test below.
    /// </summary>
    private static readonly (string Table, string Record)[] ConfigRows =
    {
        ("loadingmsg", "LoadingMsgConfig"),
        ("material", "MaterialConfig"),
        ("sound", "SoundConfig"),
        ("loadingpicture", "LoadingPictureConfig"),
        ("behit_effect", "BehitEffectConfig"),
        ("buff", "BuffConfig"),
        ("buff_effect", "BuffEffectConfig"),
        ("effect", "EffectConfig"),
        ("motion_compatible", "MotionCompatibleConfig"),
        ("frame_bullet", "BulletConfig"),
        ("frame_action", "ActionListConfig"),
        ("prop_type", "PropsTypeConfig"),
        ("expression_skill", "ExpreSkillConfig"),
        ("initiative_skill_level", "InitiativeSkillLevelConfig"),
        ("initiative_skill", "InitiativeSkillConfig"),
        ("state_motion_map", "StateMotionMapConfig"),
        ("jump_path", "JumpPathConfig"),
        ("doodad", "DoodadConfig"),
        ("model", "ModelConfig"),
        ("monster", "MonsterConfig"),
        ("npc", "NpcConfig"),
        ("player", "PlayerConfig"),
        ("level_attribute", "PlayerLvConfig"),
        ("plant", "PlantConfig"),
        ("newpet_list", "PetConfig"),
        ("deputy", "DeputyConfig"),
        ("loot_type", "LootConfig"),
        ("goods_type", "DropConfig"),
        ("world", "WorldConfig"),
        ("level", "LevelConfig"),
        ("scene", "SceneConfig"),
        ("magical_list", "MagicalConfig"),
        ("specialSkill_magic", "KvpecialSkillMagicConfig"),
    };

    /// <summary>
    /// Sequence equality compares element by element, so a missing, extra, renamed or moved row
    /// fails here, and the failure message gives the position of the first difference.
    /// </summary>
    [Fact]
    public void EveryRegistryRowIsThereInOrder()
    {
        ResourceDefine.Init();
        // Each key and value is turned into a tuple so that it can be compared by value with the
        // literal rows. The order checked is the one the registry gives when it is enumerated.
        Assert.Equal(ShaderRows, ResourceDefine.shaderPath2NameDic.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(ConfigRows, ResourceDefine.configDefines.Select(kv => (kv.Key, kv.Value)));
        // The first-load registry holds a single table, which is also the first row of the full
        // registry, so "loadingmsg" has to be registered in both.
        Assert.Equal(new[] { ("loadingmsg", "LoadingMsgConfig") }, ResourceDefine.firstConfigDefines.Select(kv => (kv.Key, kv.Value)));
        Assert.Empty(ResourceDefine.loadAllList);
    }

    [Fact]
    public void RegistriesHoldTheirNames()
    {
        // The second call proves that Init can be repeated. If it appended to the lists,
        // protoDefines would hold 14 names instead of 7 and hintDefines two instead of one. If it
        // added existing keys with a throwing Add, the test would stop here.
        ResourceDefine.Init();
        ResourceDefine.Init();
        Assert.Equal(new[] { "defmsg", "aoimsg", "pushmsg", "common", "player", "push", "scene" }, ResourceDefine.protoDefines);
        // Equals the number of rows in ConfigRows, so the two must change together.
        Assert.Equal(33, ResourceDefine.configDefines.Count);
        Assert.Equal("KvpecialSkillMagicConfig", ResourceDefine.configDefines["specialSkill_magic"]);
        Assert.Equal("LoadingMsgConfig", ResourceDefine.firstConfigDefines["loadingmsg"]);
        Assert.Equal(new[] { "main" }, ResourceDefine.hintDefines);
        // Counts paths, not shader names. Two different paths share the name
        // "Kelvarn/PostEffect/Bloom", so a registry keyed by name would hold fewer entries.
        Assert.Equal(41, ResourceDefine.shaderPath2NameDic.Count);
        // Path lookup is case-sensitive. The HUD shaders are registered under all lower-case
        // paths, so the lower-case key is found, while the mixed-case spelling in the next
        // assertion is not.
        Assert.Equal("Kelvarn/Unlit/HUDSprite", ResourceDefine.shaderPath2NameDic["shader/kelvarn/hud/uihudsprite.shader"]);
        Assert.False(ResourceDefine.shaderPath2NameDic.ContainsKey("Shader/Kelvarn/HUD/UIHUDSprite.shader"));
        // The constant ending in "Name" holds the asset path, and the one without the suffix holds
        // the shader name. Together they repeat one row of ShaderRows, so swapping them would make
        // lookups by path miss.
        Assert.Equal("Shader/Kelvarn/Role/KvPlayerSkinXray.shader", ResourceDefine.kvPlayerSkinXrayName);
        Assert.Equal("Kelvarn/Role/KvPlayer(SkinXray)", ResourceDefine.kvPlayerSkinXray);
        Assert.Equal("Msg/msgPanel", ResourceDefine.msgPanelPath);
    }

    [Fact]
    public void Colours()
    {
        // Each byte is divided by 255, so 0x80 gives 128 / 255, about 0.502 and not exactly 0.5.
        // All four bytes are equal here, so this value says nothing about channel order.
        var c = ColorHelper.HexColor(0x80808080);
        Assert.Equal(new Color(128 / 255f, 128 / 255f, 128 / 255f, 128 / 255f), c);
        // The outer bytes are FF and the inner ones 00, and the result is opaque red. Red and
        // alpha therefore come from the outer bytes, green and blue from the inner ones. Reading
        // the number as alpha, red, green, blue would give opaque blue instead.
        Assert.Equal(new Color(1, 0, 0, 1), ColorHelper.HexColor(0xFF0000FF));
        // Two names for one colour: changing either value alone breaks this.
        Assert.Equal(KvColor.indianRed, KvColor.crimsonRed);
    }
}
