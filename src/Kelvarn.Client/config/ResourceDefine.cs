/*
 * Holds the names by which the client finds its resources: constants for shader paths, shader
 * names, config tables, protocols and asset paths, plus the run-time tables that Init builds from
 * them. Init empties those tables, except luaProtoDefines, and then copies in the private row
 * arrays, so a lookup by table name or shader path finds nothing until it has run. The arrays
 * refer to the constants, so an edited value reaches both at once. A constant without a row can
 * still be used directly but can't be found through the tables. The collections are static and
 * mutable, so a change made by one caller is seen by the others.
 */
namespace Kelvarn;

/// <summary>The client's fixed vocabulary of names: tables to record classes, protocol schemas, hint files, shader paths and asset paths.</summary>
public static class ResourceDefine
{
    /// <summary>
    /// Most shaders have two constants: the path of the .shader file and the name of the shader.
    /// ShaderRows joins them, path as key and name as value, so a new pair needs a row there before
    /// shaderPath2NameDic can resolve it. Constants are compiled into the assemblies that use them,
    /// so those must be rebuilt after a value changes.
    /// </summary>
    public const string pureColorShader = "Shader/Kelvarn/PureColor/PureColor.shader";
    public const string pureColorShaderName = "Kelvarn/PureColor/PureColor";
    public const string pureTextureShader = "Shader/Kelvarn/PureTexture/PureTexture.shader";
    public const string pureTextureShaderName = "Kelvarn/PureTexture/PureTexture";
    public const string rimShader = "Shader/Kelvarn/SelfIllumination/RimCutoff.shader";
    public const string rimShaderName = "Kelvarn/SelfIllumination/RimCutoff";
    public const string pureTextureForceTransparentShader = "Shader/Kelvarn/PureTexture/PureTextureForceTransparent.shader";
    public const string pureTextureForceTransparentShaderName = "Kelvarn/PureTexture/PureTextureForceTransparent";
    public const string xrayShader = "Shader/Kelvarn/Ramp/UltimateJellyfish.shader";
    public const string xrayShaderName = "Kelvarn/Ramp/UltimateJellyfish";
    public const string transparentXrayShader = "Shader/Kelvarn/Ramp/UltimateJellyfishTransparent.shader";
    /// <summary>
    /// A shader name can't be computed from its path, which is why both are written out: here the
    /// file is UltimateJellyfishTransparent, while the name ends in UltimateJellyfish(Transparent).
    /// </summary>
    public const string transparentXrayShaderName = "Kelvarn/Ramp/UltimateJellyfish(Transparent)";
    public const string ultimateShader = "Shader/Kelvarn/Ramp/Ultimate.shader";
    public const string ultimateShaderName = "Kelvarn/Ramp/Ultimate";
    public const string ultimateTransparentShader = "Shader/Kelvarn/Ramp/UltimateTransparent.shader";
    public const string ultimateTransparentShaderName = "Kelvarn/Ramp/Ultimate(Transparent)";
    public const string diffuseDecalShader = "Shader/Kelvarn/Diffuse/DiffuseDecal.shader";
    /// <summary>
    /// Same text as diffuseDecalShader, and only that one has a row. The table is keyed by text, so
    /// a lookup with this constant still finds diffuseDecalShaderName as long as the two values
    /// stay equal.
    /// </summary>
    public const string diffuseDecal = "Shader/Kelvarn/Diffuse/DiffuseDecal.shader";
    public const string diffuseDecalShaderName = "Kelvarn/Diffuse/Diffuse";
    public const string imageEffectBrightRadialBlurShader = "Shader/Kelvarn/ImageEffect/ScreenTextureBrightRadialBlur.shader";
    public const string imageEffectBrightRadialBlurShaderName = "Kelvarn/ImageEffect/BrightRadialBlur";
    public const string imageEffectNoneShader = "Shader/Kelvarn/ImageEffect/ScreenTexture.shader";
    public const string imageEffectNoneShaderName = "Kelvarn/ImageEffect/None";
    public const string imageEffectGrayScaleShader = "Shader/Kelvarn/ImageEffect/ScreenTextureGrayScale.shader";
    public const string imageEffectGrayScaleShaderName = "Kelvarn/ImageEffect/GrayScale";
    public const string imageEffectBCSShader = "Shader/Kelvarn/ImageEffect/ScreenTextureBCS.shader";
    public const string imageEffectBCSShaderName = "Kelvarn/ImageEffect/BCS";
    public const string imageEffectRadialBlurShader = "Shader/Kelvarn/ImageEffect/ScreenTextureRadialBlur.shader";
    public const string imageEffectRadialBlurShaderName = "Kelvarn/ImageEffect/RadialBlur";
    public const string imageEffectHDRShader = "Shader/Kelvarn/ImageEffect/ScreenTextureHDR.shader";
    public const string imageEffectHDRShaderName = "Kelvarn/ImageEffect/HDR";
    public const string imageEffectBloomShader = "Shader/Kelvarn/ImageEffect/ScreenTextureBloom.shader";
    public const string imageEffectBloomShaderName = "Kelvarn/ImageEffect/Bloom";
    public const string imageEffectPixelateShader = "Shader/Kelvarn/ImageEffect/ScreenTexturePixelate.shader";
    public const string imageEffectPixelateShaderName = "Kelvarn/ImageEffect/Pixelate";
    /// <summary>
    /// The Editor pairs are separate shaders from the ScreenTexture ones: ScreenTextureBCS.shader
    /// goes with ImageEffect/BCS, while BCS.shader goes with ImageEffect/EditorBCS.
    /// </summary>
    public const string imageEffectEditorBCSShader = "Shader/Kelvarn/ImageEffect/BCS.shader";
    public const string imageEffectEditorBCSShaderName = "Kelvarn/ImageEffect/EditorBCS";
    public const string imageEffectEditorRadialBlurShader = "Shader/Kelvarn/ImageEffect/RadialBlur.shader";
    /// <summary>
    /// Equal to imageEffectEditorRadialBlurShader, so looking it up gives the EditorRadialBlur
    /// name. A row of its own with another name would replace that entry, because both rows would
    /// write the same key.
    /// </summary>
    public const string postEffectRadialBlurShader = "Shader/Kelvarn/ImageEffect/RadialBlur.shader";
    public const string imageEffectEditorRadialBlurShaderName = "Kelvarn/ImageEffect/EditorRadialBlur";
    public const string postEffectRapidBlurShader = "Shader/Kelvarn/PostEffect/RapidBlurEffect.shader";
    /// <summary>
    /// Another name that differs from its file: RapidBlurEffect.shader is registered as
    /// GaussianBlur.
    /// </summary>
    public const string postEffectRapidBlurShaderName = "Kelvarn/PostEffect/GaussianBlur";
    public const string postEffectBloomShader = "Shader/Kelvarn/PostEffect/BloomEffect.shader";
    public const string postEffectBloomShaderName = "Kelvarn/PostEffect/Bloom";
    /// <summary>
    /// Same text as postEffectBloomShaderName. The rows use that constant, so editing this one
    /// alone leaves the table unchanged.
    /// </summary>
    public const string PostEffectBloomName = "Kelvarn/PostEffect/Bloom";
    public const string postEffectWaterWaveShader = "Shader/Kelvarn/PostEffect/WaterWaveEffect.shader";
    public const string postEffectWaterWaveShaderName = "Kelvarn/PostEffect/WaterWave";
    public const string uiMaskIconShader = "Shader/Kelvarn/UI/UIMaskIcon.shader";
    public const string uiMaskIconShaderName = "Kelvarn/UI/MaskIcon";
    /// <summary>
    /// The HUD paths are all lower case, unlike the other shader paths. Table lookup is
    /// case-sensitive, so a key starting with "Shader/Kelvarn" would miss these entries.
    /// </summary>
    public const string uiHUDSpriteShader = "shader/kelvarn/hud/uihudsprite.shader";
    public const string uiHUDSpriteShaderName = "Kelvarn/Unlit/HUDSprite";
    public const string uiHUDBlitShader = "shader/kelvarn/hud/uihudblit.shader";
    public const string uiHUDBlitShaderName = "Kelvarn/Unlit/HUDBlit";
    public const string uiHUDFrontShader = "shader/kelvarn/hud/uihudfront.shader";
    public const string uiHUDFrontShaderName = "Kelvarn/Unlit/HUDFont";
    public const string uiHUDBlitRectShader = "shader/kelvarn/hud/uihudblitrect.shader";
    public const string uiHUDBlitRectShaderName = "Kelvarn/Unlit/HUDBlitRect";
    /// <summary>
    /// From here on several path constants carry no Shader suffix; for this one and the next few
    /// pairs, the constant with the Name suffix holds the shader name.
    /// </summary>
    public const string uiGrayScale = "Shader/Kelvarn/UI/UIGrayScale.shader";
    public const string uiGrayScaleName = "Kelvarn/UI/GrayScale";
    public const string uiOutlineText = "Shader/Kelvarn/UI/UIOutlineText.shader";
    public const string uiOutlineTextName = "Kelvarn/UI/OutlineText";
    public const string bloomObject = "Shader/Kelvarn/Scene/Fx/BloomObject.shader";
    public const string bloomObjectName = "Kelvarn/Hidden/BloomTex";
    public const string postEffectMega = "Shader/Kelvarn/PostEffect/PostEffectMega.shader";
    public const string postEffectMegaName = "Kelvarn/PostEffect/Mega";
    /// <summary>
    /// A different file from postEffectBloomShader, yet its row gives it the same shader name. Two
    /// paths therefore lead to Kelvarn/PostEffect/Bloom, and a search from name back to path has no
    /// single answer.
    /// </summary>
    public const string PostEffectBloom = "Shader/Kelvarn/PostEffect/PostEffectBloom.shader";
    /// <summary>
    /// The folder and the name disagree on the group: the file lies under ImageEffect, but the
    /// shader name starts with Kelvarn/PostEffect.
    /// </summary>
    public const string transitionEffect = "Shader/Kelvarn/ImageEffect/TransitionEffect.shader";
    public const string transitionEffectName = "Kelvarn/PostEffect/TransitionEffect";
    public const string CatlikeBloom = "Shader/Kelvarn/PostEffect/CatlikeBloom.shader";
    public const string CatlikeBloomName = "Kelvarn/PostEffect/CatlikeBloom";
    public const string kvPlayerSimplePBRXrayShader = "Shader/Kelvarn/Role/KvPlayerSimplePbrXray.shader";
    public const string kvPlayerSimplePBRXrayShaderName = "Kelvarn/Role/KvPlayer(SimplePBR)(Xray)";
    public const string rectTransprentShader = "Shader/Kelvarn/UI/UIRectTransprent.shader";
    public const string rectTransprentShaderName = "Kelvarn/UI/RectTransprent";
    /// <summary>
    /// In this pair and the next two, the constant ending in Name holds the file path and the one
    /// without it holds the shader name. ShaderRows lists the Name constant first for these, so the
    /// path is still the key.
    /// </summary>
    public const string kvPlayerSkinXrayName = "Shader/Kelvarn/Role/KvPlayerSkinXray.shader";
    public const string kvPlayerSkinXray = "Kelvarn/Role/KvPlayer(SkinXray)";
    public const string kvCharacterHairXrayName = "Shader/Kelvarn/Role/KvCharacterHairXray.shader";
    public const string kvCharacterHairXray = "Kelvarn/Role/KvCharacterHair(Xray)";
    public const string kvPlayerPBRXrayName = "Shader/Kelvarn/Role/KvPlayerPbrXray.shader";
    public const string kvPlayerPBRXray = "Kelvarn/Role/KvPlayer(PBR)(Xray)";
    public const string dummyShader = "Shader/Kelvarn/Common/Dummy.shader";
    public const string dummyShaderName = "Kelvarn/Common/Dummy";
    public const string uiPlayerShader = "Shader/Kelvarn/Role/KvPlayerUI.shader";
    public const string uiPlayerShaderName = "Kelvarn/Role/KvPlayer(UI)";
    /// <summary>
    /// This path and the next three have no name constant and no row, so shaderPath2NameDic has no
    /// entry for them and callers must use the path itself.
    /// </summary>
    public const string textureForceTransparentShader = "Shader/Kelvarn/Common/TextureForceTransparent.shader";
    public const string textureDissolveShader = "Shader/Kelvarn/Common/TextureDissolve.shader";
    public const string postEffectUIBloomShader = "Shader/Kelvarn/PostEffect/Bloom.shader";
    public const string kvPlayerSimplePBRShader = "Shader/Kelvarn/Role/KvPlayerSimplePbr.shader";
    /// <summary>
    /// A .shadervariants file, not a single shader, so there is no shader name to pair it with.
    /// </summary>
    public const string shaderVariantCollection = "Shader/shaderVariants.shadervariants";
    /// <summary>
    /// This table name and the next two have no row in ConfigRows, so configDefines has no record
    /// class for them and indexing it with one throws KeyNotFoundException.
    /// </summary>
    public const string ConfigCfg = "config";
    public const string TestCfg = "test";
    public const string PlatformCfg = "platform";
    /// <summary>
    /// Each table name from here to RelicsMagic is a key in ConfigRows. A new table needs both a
    /// constant and a row, or it won't appear in configDefines.
    /// </summary>
    public const string LoadingMsg = "loadingmsg";
    public const string LoadingPicture = "loadingpicture";
    public const string MaterialCfg = "material";
    public const string SoundCfg = "sound";
    public const string BehitEffectCfg = "behit_effect";
    public const string BuffCfg = "buff";
    public const string BuffEffectCfg = "buff_effect";
    public const string EffectCfg = "effect";
    public const string MotionCompatibleCfg = "motion_compatible";
    /// <summary>
    /// Table and record names don't follow one pattern: frame_action maps to ActionListConfig and
    /// frame_bullet to BulletConfig. Take the record name from the row instead of building it from
    /// the table name.
    /// </summary>
    public const string ActionCfg = "frame_action";
    public const string BulletCfg = "frame_bullet";
    public const string PropsType = "prop_type";
    public const string ExpreCfg = "expression_skill";
    public const string InitiativeSkillCfg = "initiative_skill";
    public const string InitiativeSkillLvlCfg = "initiative_skill_level";
    public const string StateMotionMapCfg = "state_motion_map";
    public const string JumpPathCfg = "jump_path";
    public const string LootCfg = "loot_type";
    public const string DoodadCfg = "doodad";
    public const string ModelCfg = "model";
    public const string MonsterCfg = "monster";
    public const string NpcCfg = "npc";
    public const string PlantCfg = "plant";
    public const string PlayerCfg = "player";
    /// <summary>
    /// Not to be confused with LevelCfg: level_attribute maps to PlayerLvConfig, while level maps
    /// to LevelConfig.
    /// </summary>
    public const string PlayerLvCfg = "level_attribute";
    public const string PetAttrCfg = "newpet_list";
    public const string DeputyCfg = "deputy";
    /// <summary>
    /// The record paired with goods_type is DropConfig; LootConfig belongs to loot_type.
    /// </summary>
    public const string GoodsCfg = "goods_type";
    public const string WorldCfg = "world";
    public const string LevelCfg = "level";
    public const string SceneCfg = "scene";
    public const string MagicCfg = "magical_list";
    public const string RelicsMagic = "specialSkill_magic";
    /// <summary>
    /// The one entry Init puts into hintDefines.
    /// </summary>
    public const string MainHint = "main";
    /// <summary>
    /// The seven protocol names from here to PushMsgProto appear in both ProtoNames and
    /// LuaProtoNames. A new one must be added to each array whose list should contain it.
    /// </summary>
    public const string AoiMsgProto = "aoimsg";
    public const string CommonProto = "common";
    public const string DefMsgProto = "defmsg";
    /// <summary>
    /// Same text as SceneCfg, just as PlayerProto matches PlayerCfg. They remain separate constants
    /// because one goes into the protocol lists and the other into configDefines, so either can
    /// change without the other.
    /// </summary>
    public const string SceneProto = "scene";
    public const string PlayerProto = "player";
    public const string PushProto = "push";
    public const string PushMsgProto = "pushmsg";
    /// <summary>
    /// The asset paths from here down are copied into no table by Init. They are usable before it
    /// runs, and adding one needs no row.
    /// </summary>
    public const string characterSetPath = "CharacterSet/characters.txt";
    public const string mainFontPath = "UI/Font/WRYH.ttf";
    public const string deathDissolveMatPath = "Material/death_dissolve.mat";
    public const string ghostTrailMaterialPath = "Material/ghost_trail.mat";
    public const string imageEffectCameraPath = "Prefab/EffectNewNeed/General/image_effect_camera.prefab";
    public const string reswindowPath = "Loading/reswindow.prefab";
    public const string loadingWindowPath = "Loading/loading.prefab";
    public const string loadingCanvasPath = "Loading/Canvas.prefab";
    /// <summary>
    /// This path and HintMsg have no file extension, unlike the loading prefabs above, so they
    /// can't be handled as complete file names in the same way.
    /// </summary>
    public const string msgPanelPath = "Msg/msgPanel";
    public const string HintMsg = "Msg/HintMsg";
    public const string heroPointLightPath = "Prefab/NewRole/Common/hero_point_light.prefab";
    public const string decalSystemAtlas = "Texture/SpecialEffect/decal_atlas.png";
    public const string loadingDefaultPath = "NewTexture/UI/BigImage/loadingDefault.png";
    public const string mouseIcon = "NewTexture/UI/Function/Mouse/mouse_icon.png";

    /// <summary>
    /// Table name to record class name, for example "frame_bullet" to "BulletConfig". The values
    /// are plain text, so the compiler doesn't notice when a class is renamed.
    /// </summary>
    public static readonly Dictionary<string, string> configDefines = new();
    /// <summary>
    /// A subset of configDefines with the same keys and values; after Init it holds only the
    /// loadingmsg entry.
    /// </summary>
    public static readonly Dictionary<string, string> firstConfigDefines = new();
    /// <summary>
    /// Init clears this and adds nothing, so entries set before a call to Init are lost and must be
    /// added afterwards.
    /// </summary>
    public static readonly Dictionary<string, bool> loadAllList = new();
    public static readonly List<string> protoDefines = new();
    /// <summary>
    /// Init doesn't clear this list. One call leaves seven names, a second call leaves fourteen
    /// with each name twice, so code that walks it must allow for repeats if Init can run again.
    /// </summary>
    public static readonly List<string> luaProtoDefines = new();
    public static readonly List<string> hintDefines = new();
    /// <summary>
    /// Shader path to shader name. The ordinal comparer matches character by character, so case and
    /// slashes must be exactly as in the constants.
    /// </summary>
    public static readonly Dictionary<string, string> shaderPath2NameDic = new(StringComparer.Ordinal);

    // Each name is written once, in its constant; the rows only pair the constants.
    private static readonly (string Table, string Record)[] ConfigRows =
    {
        (LoadingMsg, "LoadingMsgConfig"),
        (MaterialCfg, "MaterialConfig"),
        (SoundCfg, "SoundConfig"),
        (LoadingPicture, "LoadingPictureConfig"),
        (BehitEffectCfg, "BehitEffectConfig"),
        (BuffCfg, "BuffConfig"),
        (BuffEffectCfg, "BuffEffectConfig"),
        (EffectCfg, "EffectConfig"),
        (MotionCompatibleCfg, "MotionCompatibleConfig"),
        (BulletCfg, "BulletConfig"),
        (ActionCfg, "ActionListConfig"),
        (PropsType, "PropsTypeConfig"),
        (ExpreCfg, "ExpreSkillConfig"),
        (InitiativeSkillLvlCfg, "InitiativeSkillLevelConfig"),
        (InitiativeSkillCfg, "InitiativeSkillConfig"),
        (StateMotionMapCfg, "StateMotionMapConfig"),
        (JumpPathCfg, "JumpPathConfig"),
        (DoodadCfg, "DoodadConfig"),
        (ModelCfg, "ModelConfig"),
        (MonsterCfg, "MonsterConfig"),
        (NpcCfg, "NpcConfig"),
        (PlayerCfg, "PlayerConfig"),
        (PlayerLvCfg, "PlayerLvConfig"),
        (PlantCfg, "PlantConfig"),
        (PetAttrCfg, "PetConfig"),
        (DeputyCfg, "DeputyConfig"),
        (LootCfg, "LootConfig"),
        (GoodsCfg, "DropConfig"),
        (WorldCfg, "WorldConfig"),
        (LevelCfg, "LevelConfig"),
        (SceneCfg, "SceneConfig"),
        (MagicCfg, "MagicalConfig"),
        (RelicsMagic, "KvpecialSkillMagicConfig"),
    };

    /// <summary>
    /// Path first, name second: both parts are strings, so a swapped row would compile and then put
    /// the name in as the key. The paths listed are all different, so no row overwrites another.
    /// </summary>
    private static readonly (string Path, string Name)[] ShaderRows =
    {
        (pureColorShader, pureColorShaderName),
        (pureTextureShader, pureTextureShaderName),
        (rimShader, rimShaderName),
        (pureTextureForceTransparentShader, pureTextureForceTransparentShaderName),
        (xrayShader, xrayShaderName),
        (transparentXrayShader, transparentXrayShaderName),
        (ultimateShader, ultimateShaderName),
        (ultimateTransparentShader, ultimateTransparentShaderName),
        (diffuseDecalShader, diffuseDecalShaderName),
        (imageEffectBrightRadialBlurShader, imageEffectBrightRadialBlurShaderName),
        (imageEffectNoneShader, imageEffectNoneShaderName),
        (imageEffectGrayScaleShader, imageEffectGrayScaleShaderName),
        (imageEffectBCSShader, imageEffectBCSShaderName),
        (imageEffectRadialBlurShader, imageEffectRadialBlurShaderName),
        (imageEffectHDRShader, imageEffectHDRShaderName),
        (imageEffectBloomShader, imageEffectBloomShaderName),
        (imageEffectPixelateShader, imageEffectPixelateShaderName),
        (imageEffectEditorBCSShader, imageEffectEditorBCSShaderName),
        (imageEffectEditorRadialBlurShader, imageEffectEditorRadialBlurShaderName),
        (postEffectRapidBlurShader, postEffectRapidBlurShaderName),
        (postEffectBloomShader, postEffectBloomShaderName),
        (postEffectWaterWaveShader, postEffectWaterWaveShaderName),
        (uiMaskIconShader, uiMaskIconShaderName),
        (uiHUDSpriteShader, uiHUDSpriteShaderName),
        (uiHUDBlitShader, uiHUDBlitShaderName),
        (uiHUDFrontShader, uiHUDFrontShaderName),
        (uiHUDBlitRectShader, uiHUDBlitRectShaderName),
        (uiGrayScale, uiGrayScaleName),
        (uiOutlineText, uiOutlineTextName),
        (bloomObject, bloomObjectName),
        (postEffectMega, postEffectMegaName),
        (PostEffectBloom, postEffectBloomShaderName),
        (transitionEffect, transitionEffectName),
        (CatlikeBloom, CatlikeBloomName),
        (kvPlayerSimplePBRXrayShader, kvPlayerSimplePBRXrayShaderName),
        (rectTransprentShader, rectTransprentShaderName),
        (kvPlayerSkinXrayName, kvPlayerSkinXray),
        (kvCharacterHairXrayName, kvCharacterHairXray),
        (kvPlayerPBRXrayName, kvPlayerPBRXray),
        (dummyShader, dummyShaderName),
        (uiPlayerShader, uiPlayerShaderName),
    };

    /// <summary>
    /// The order is kept in protoDefines, with DefMsgProto first.
    /// </summary>
    private static readonly string[] ProtoNames = { DefMsgProto, AoiMsgProto, PushMsgProto, CommonProto, PlayerProto, PushProto, SceneProto };

    /// <summary>
    /// The same seven names as ProtoNames in a different order, with DefMsgProto fourth. A reader
    /// that depends on order must use the list meant for it.
    /// </summary>
    private static readonly string[] LuaProtoNames = { AoiMsgProto, PushMsgProto, PushProto, DefMsgProto, CommonProto, PlayerProto, SceneProto };

    /// <summary>Refills the run-time tables; the script protocol list is appended to, as it always was.</summary>
    public static void Init()
    {
        // The collections are emptied in place and not replaced, so a reference taken before Init
        // sees the refilled content.
        configDefines.Clear();
        firstConfigDefines.Clear();
        protoDefines.Clear();
        hintDefines.Clear();
        loadAllList.Clear();
        shaderPath2NameDic.Clear();
        foreach (var (table, record) in ConfigRows)
        {
            // Assigning through the indexer lets a repeated table name overwrite the earlier row,
            // where Add would throw. A duplicate therefore shows up only as a wrong record name.
            configDefines[table] = record;
        }
        // Must come after the loop: it reads the entry the loop has just stored, and would throw
        // KeyNotFoundException on the emptied dictionary.
        firstConfigDefines[LoadingMsg] = configDefines[LoadingMsg];
        protoDefines.AddRange(ProtoNames);
        // Appends behind whatever the list already holds, whereas protoDefines was emptied above
        // and holds exactly one set.
        luaProtoDefines.AddRange(LuaProtoNames);
        hintDefines.Add(MainHint);
        foreach (var (path, name) in ShaderRows)
        {
            // The last row wins for a repeated path, as in the config loop, so the order of rows
            // matters only if two share a key.
            shaderPath2NameDic[path] = name;
        }
    }
}
