/*
 * Builds the LuaBinder that decides which client types Lua scripts can name and which members of
 * them they can call, read or write. Build creates the binder and passes it through the group
 * methods, which share nothing else; the finished result is kept in a static field. An entry pairs
 * a C# type with the script's name for it, then chains member names sorted by permitted use: both
 * ways, read only, write only or constant. Those names are plain strings, so the compiler does not
 * notice when one stops matching its C# member. The work behind a script call is done by the bound
 * classes, such as KvLuaCore and KvLuaHelper.
 */
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn;

/// <summary>
/// What the scripts may reach: the client classes and members listed here, under their full script names, and
/// nothing else. The records and enumerations that listed members take or return come with them.
/// </summary>
public static partial class KvLuaBindings
{
    /// <summary>
    /// Filled once by the static initializer, before the first access. If a group throws, .NET
    /// wraps the error in a TypeInitializationException and raises it again on later accesses, so
    /// one bad entry disables the whole class.
    /// </summary>
    public static readonly LuaBinder Binder = Build();

    /// <summary>
    /// The group methods must work on the binder they are given, not on Binder, which is still null
    /// while this runs. The same goes for a static field of this class whose initializer has not
    /// run yet: it would show its default value.
    /// </summary>
    private static LuaBinder Build()
    {
        var b = new LuaBinder();
        Facades(b);
        Registry(b);
        Hud(b);
        Widgets(b);
        Tweens(b);
        Records(b);
        Engine(b);
        return b;
    }

    private static void Facades(LuaBinder b)
    {
        // isOnLateLoop is a field in KvLuaCore, so Properties takes fields too. The callback slots
        // are WriteOnly because their C# properties have a setter and no getter; a new slot needs
        // its property there and its name here.
        b.Class(typeof(KvLuaCore), "Kelvarn.KvLuaCore")
            .Methods("SendProto", "SendSproto", "SendData")
            .Properties("isOnLateLoop")
            .WriteOnly("onStart", "onGame", "onInit", "onUninit", "onLogin", "onLogout", "onChangeBefore", "onChangeAfter",
                "onDaily", "onLoop", "onLateLoop", "onPause", "onClear", "onQuit", "onProto", "onPush", "onEvent",
                "onLowMemory", "luaHotUpdate", "onData");
        b.Class(typeof(KvLuaProfiler), "Kelvarn.KvLuaProfiler").Methods("BeginSample", "EndSample");
        b.Class(typeof(KvLuaResource), "Kelvarn.KvLuaResource")
            .Methods("GetMissingFilesCount", "GetMissingABsDownloadSize", "DownloadMissingFiles", "IsDownloading", "StopDownload",
                "GetDownloadedInfo", "DeleteABsExceptEssential", "GetAbListDownloadedInfo", "DownLoadAbList");
        b.Class(typeof(KvLuaVoice), "Kelvarn.KvLuaVoice")
            .Methods("StartRecord", "StopRecord", "PlayVoice", "StopVoice", "ChangeMode", "SpeechToText");
        // No member is chained, so this entry binds the type name alone and gives scripts nothing
        // to call or read.
        b.Class(typeof(KvLuaView), "Kelvarn.KvLuaView");
        // Lists no names, unlike the entries above: a static method added to KvLuaHelper becomes
        // callable without an edit here, so adding one there widens what scripts can reach. The
        // two LoadShader overloads, one returning the shader and one passing it to a function,
        // share a script name.
        b.Class(typeof(KvLuaHelper), "Kelvarn.KvLuaHelper").AllStaticMethods();
        // Methods come in wholesale but state does not: these seven members are named one by one,
        // and another would have to be added to the list.
        b.Class(typeof(KvLuaWrapper), "Kelvarn.KvLuaWrapper").AllStaticMethods()
            .Properties("mStickDir", "mMovePos", "mCheckPos", "mTouchPos", "mCameraPos", "mCameraRot", "groundMask");
        b.Class(typeof(KvLuaPlatform), "Kelvarn.KvLuaPlatform")
            .Methods("GetChannelKey", "GetServerKey", "GetPlatformId", "GetAppParam", "GetDeviceId", "GetOpenId", "GetAppId",
                "GetSDKLoginData", "Login", "Logout", "SwitchAccount", "ShowCenter", "IsShowGameExitWindow", "ExitGame", "Pay",
                "SubmitGameData", "SubmitLuaData", "IsHairScreen", "GetNotchSize", "GetSafeBottomSize", "GetDeviceInfo",
                "CopyTextToClipboard", "LoadUrlView", "PerformAction", "GetUserInfo", "RealNameQuery", "RealNameRegister",
                "FilterString", "FilterString360", "GetSdkIsLogin", "OpenWebWindow", "GetDawankaInfo", "ReportDawankaPay",
                "Get360ServerId");
        // The routine bridge: script functions and coroutines as routines of the client's routine host.
        b.Class(typeof(KvLuaRoutine), "Kelvarn.KvLuaRoutine").Methods("Start", "Stop");
        // The sample scripts show their connect failures in the shell's message panel.
        b.Class(typeof(CommonHelper), "Kelvarn.CommonHelper").Methods("ShowMsgPanel");
    }

    private static void Registry(LuaBinder b)
    {
        // A member under Properties can be replaced by scripts as well as read. That matters for
        // luaManager and protoManager, which KvLuaCore looks up on each call: assigning one
        // redirects the callbacks or sends that follow. The three members under ReadOnly cannot be
        // swapped this way.
        b.Class(typeof(GlobalContext), "Kelvarn.GlobalContext")
            .Methods("Init", "Relogin", "Reconnect", "AssignModelRoot", "AssignPoolRoot", "GetGamePoolCount", "GetModelRTCount",
                "Clean", "DoLoad")
            .Properties("poolParent", "modelParent", "effectParent", "nameParent", "audioBgm", "videoCamera", "gameParent",
                "itemParent", "currContextType", "progressInfo", "logManager", "httpManager", "coroutineEngine",
                "eventDispatcher", "timerManager", "langManager", "performManager", "tweenManager", "platformManager",
                "toolManager", "networkManager", "protoManager", "skinManager", "hudNumberRender", "hudTitleRender",
                "hudTalkRender", "hudSetting", "atlasMng", "langType", "versionDownLoadTime", "appMgr", "verMgr", "resMgr",
                "assetBundleManager", "downloadMgr", "chainNodeMgr", "dynamicAtlasMgr", "flowManager", "loginManager",
                "luaManager", "sceneManager", "caseManager", "chunkSystem", "loadingCanvas", "onLoadResourceAB",
                "isUseSDKRealName", "isUseAntiAddiction", "isMobilePlatform", "isTestUpdate", "isAuditMode", "isMD5AuditMode",
                "isSubmitMode", "mpigfile", "mUiCamera")
            .ReadOnly("streamcfgManager", "mainCamera", "viewCamera");
        // Despite the class name, the first list is writable: a script can change IS_SHOW_LOG or
        // LANG_ID while the client runs. ReadOnly and Constants hold names a script can just read,
        // so moving a name between the lists changes what scripts may do with it.
        b.Class(typeof(GlobalConstant), "Kelvarn.GlobalConstant")
            .Properties("MAX_PLAYER", "InVisiblePosition", "FRAME_PERIOD", "IS_NETWORK", "IS_DEBUG_MODE", "IS_CLEAN_LUACACHE",
                "IS_DEBUG_FIGHT", "IS_CHECK_FIGHT", "IS_SHOW_LOG", "LANG_ID", "NEWBIE_SCENE_ID", "LOAD_CFG_TICK", "NEW_DOWNLOAD",
                "NEW_SCENE_CHUNK", "LOAD_ASSET_TYPE", "USE_CONFIG_TXT", "LOCAL_RES_PATH", "PATHCH_SIZE", "BUNDLE_TOTALSIZE",
                "CUR_LOAD_TYPE", "WAIT_MILLSECONDS", "OPEN_SCREEN_EFFECT", "isSkipCreate", "OPEN_CONSOLE", "UID")
            .ReadOnly("SINGLE_SCENE_ID", "ENTITY_LAYER_VALUE", "SCENE_LEVEL_CREATE")
            .Constants("SCENE_LOADING", "SCENE_ROLE", "SCENE_LOGIN", "MAX_CALC_FRAME", "INIT_PLAYER", "RESOURCES_PACKAGE_COUNT",
                "RESOURCES_PACKAGE_EXT", "RESOURCES_PACKAGE_ESSENTIAL", "RESOURCES_PACKAGE_OTHER",
                "RESOURCES_UPDATED_PACKAGE_EXT", "RESOURCES_MANIFEST_EXT", "KV_REQ_APPID", "KV_REQ_PATH", "ENTITY_OUTTER_DIS",
                "ENTITY_FAR_DIS", "START_EVENT_CODE", "WARMUP_FONT_SIZE", "FIRST_GAMING_PLAYER", "DOWNLOAD_TRY_COUNT",
                "SCREEN_RATIO", "MANAGERS_GAMEOBJECT_NAME");
    }

    private static void Hud(LuaBinder b)
    {
        // The OnWrite callback receives the written quad as its argument, which lets the lambda be
        // static and capture nothing. For a quad without a mesh hudMesh is null, and the
        // null-conditional call then does nothing.
        b.Class(typeof(HUDVertex), "Kelvarn.Game.HUDVertex")
            .Methods("InitChar", "RebuildCharUV", "InitSprite", "SlicedFill")
            .Methods("QueryVertex", "ReleaseVertex", "GetCharWidth", "ConvertToTexCoords")
            .Properties("Scale", "vecRU", "vecRD", "vecLD", "vecLU", "uvRD", "uvRU", "uvLU", "uvLD", "clrRD", "clrRU", "clrLU",
                "clrLD", "WorldPos", "Offset", "Move", "SpriteID", "AtlasID", "ch", "width", "height", "hudMesh",
                "m_hudVertexIndex", "hudGif")
            // A still title's quads are not rewritten each frame: a script's change tells the quad's mesh.
            .OnWrite<HUDVertex>(static q => q.hudMesh?.VertexDirty(q))
            .ReadOnly("ID").Constructors();
        b.Class(typeof(HUDTitleBase), "Kelvarn.Game.HUDTitleBase")
            .Methods("ClearSprite", "PrepareRebuildMesh", "SlicedFill")
            .Properties("Transform", "m_fDistToCamera", "m_vPos", "m_fScale", "m_fOffsetY", "m_aSprite").Constructors();
        b.Class(typeof(HUDTitleInfo), "Kelvarn.Game.HUDTitleInfo")
            .Methods("BindSelf", "Rebuild", "SetAtlasDirty", "GetLine", "RebuildCharUV", "RebuildFontUI", "UpdateGif", "ApplyMove", "EraseSpriteFromMesh", "ShowTitle", "OnScale", "OnRelease", "SetOffsetY", "ClearAll", "Clear", "PushGifSpriteByNode", "PushTitleCore", "PushSliceSprite")
            .Properties("EntityId", "m_bInitHUDMesh", "m_bNeedHide", "m_bDirty", "m_bIsMain", "m_bHaveHyperlink", "m_TitleLine", "m_nTitleNum", "m_fLineOffsetY", "m_fCurLineHeight", "m_fCurLineWidth", "m_nStartLineIndex", "m_nBloodIndex", "m_nBloodVertexIndex", "m_nBloodSpriteID", "m_nLines", "m_pBatcher", "m_nBatcherIndex", "m_fLastMoveTime", "m_nTitleID").Constructors();
        b.Class(typeof(HUDTitleRender), "Kelvarn.Game.HUDTitleRender")
            .Methods("GetCmdBuffer", "OnAtlasSizeChange", "Clear", "OnOpenUI", "OnCloseUI", "OnAllTitleShow", "RegisterTitle", "ReleaseTitle", "GetTitle", "SetTitleActive", "Render", "UpdateLogic")
            .Properties("ScreenScale").Constructors();
        b.ValueRecord<HudTitleAttribute>("Kelvarn.HudTitleAttribute")
            .Properties("Style", "clrShadow", "OffsetX", "OffsetY", "clrLeftUp", "clrLeftDown", "clrRightUp", "clrRightDown",
                "CharGap", "LineGap", "Height", "AlignType", "LockMaxHeight", "SpriteReduceHeight", "SpriteOffsetY",
                "FontOffsetY");
        b.Enum<HUDAlignType>("Kelvarn.HUDAlignType");
        // Instance is read only, so scripts can use the manager but not put another in its place.
        // Spellings such as GetAltas and LoadAltasData are what scripts call, so a rename has to
        // change the C# member, this list and the scripts together.
        b.Class(typeof(CAtlasMng), "Kelvarn.Game.CAtlasMng")
            .Methods("Clear", "ReleaseSpriteData", "AllocateSpriteData", "ReleaseRectangle", "AllocateRectangle", "Update",
                "ReleaseMaterial", "ReleaseLogic", "ReadData", "GetAllSpriteNumb", "GetAllAtlasNumb", "LoadAltasData",
                "OnQueryAtlasTex", "OnSwitchScene", "DeleteSprite", "FindSpriteByName", "GetAltas", "GetAtlasNameBySpriteName",
                "IsLoadAtlasBySpriteID", "GetAtlasByID", "AtlasNameToID", "GetAtlasIDBySpriteID", "GetSpriteAtlasID",
                "CopyAtlas", "InsertSpriteGift", "QueryAtlasByID", "ReleaseAtlasByID", "GetAltasBySpriteName", "GetSpriteByID",
                "GetSprite", "GetSpriteWidth", "GetSpriteHeight", "GetSafeSpriteByID", "GetAllSprite", "GetAtlasPixelBilinear",
                "ReleaseSprite", "AddSprite", "InitRenderTexture", "CreateAtlas", "UnRegSprite", "RegSprite")
            .Methods("SpriteNamesToID", "SpriteNameToID2", "SpriteNameToID3", "SpriteNameToGif", "SpriteNameToGif2",
                "SpriteNameToID")
            .Properties("m_SpritePtr", "rectPools", "spritePools", "BlitSprite", "BlitRect", "BlitParamId", "CopyTexture",
                "atlasPath", "hudSettingPath")
            .ReadOnly("Instance")
            .Constants("ReleaseDelay").Constructors();
        // Unlike the HUD and atlas classes in this method, this one has no constructor bound, so
        // scripts cannot create a SkinManager through this entry. Both the shaderPropID and
        // shaderPorpID prefixes occur and must be kept exactly.
        b.Class(typeof(SkinManager), "Kelvarn.Game.SkinManager")
            .Methods("AddEntity", "PlayAni", "NextFrame", "PrevFrame", "Recycle", "Reuse", "SetPersistModels", "DrawMonster", "DoClean",
                "GetSkinObject", "Register", "PlayAnimation", "GetAnimation", "GetClip", "SetAlphaEffect", "SetRimEffect",
                "RemoveEntity", "UpdateMaterial", "ResetMaterial", "DrawMonsterRT", "RegisterCamera")
            .Properties("onlyOne", "motion", "shaderPropID_GPUSkinning_TextureMatrix",
                "shaderPropID_GPUSkinning_TextureSize_NumPixelsPerFrame", "shaderPorpID_GPUSkinning_FrameIndex_PixelSegmentation",
                "shaderPorpID_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade", "shaderPropID_GPURimColor",
                "shaderPropID_GPURimPower", "shaderPropID_GPURimIntensity", "layerRT", "layerEntity", "shaderPropID_GPUAlpha", "LimitMax",
                "InvisibleMatrix", "SkinPools");
        // texWidth and texHeight can be read but not assigned; a script that wants another size
        // has SetSize for it.
        b.Class(typeof(UITexAtlas), "Kelvarn.Game.UITexAtlas")
            .Methods("Blit", "RecreateRenderTexture", "RemoveSprite", "ReleaseSprite", "SetSize", "UpdateUVRatio",
                "SetTextureSizeByMaterial", "SetTextureSizeByTexture", "AdjustAtlas", "Serailize", "SerializeToTxt", "Clear",
                "InsertArea", "MergeFreeArea", "AddExistSprite", "AddSprite")
            .Properties("coordinates", "pixelSize", "m_szAtlasName", "m_szTexName", "m_nAtlasID", "m_nType", "m_nRef",
                "m_nSpriteNum", "m_bNeedDestroy", "m_fReleaseTime", "m_bLoading", "m_bLoaded", "m_bSizeDirty", "m_szMainResName",
                "m_fLoadingTime", "mainTexture", "debugTexture", "mainRenderTexture", "subRenderTexture", "m_lpOnLoadAtlas")
            .ReadOnly("texWidth", "texHeight").Constructors();
    }

    private static void Widgets(LuaBinder b)
    {
        // Names that differ just in the first letter are different members: onDrag is a property,
        // OnDrag a method. Lua and C# both distinguish case, so the pairs do not clash, but a slip
        // in case picks the other member.
        b.Class(typeof(UIEventTrigger), "Kelvarn.UIEventTrigger")
            .Methods("Get", "ExecuteBeginDrag", "OnPointerEnter", "OnPointerExit", "OnDrag", "OnDrop", "OnPointerDown",
                "OnPointerUp",
                "OnPointerClick", "OnSelect", "OnUpdateSelected", "OnBeginDrag", "OnEndDrag")
            .Properties("durationThreshold", "passClickEvent", "passClickArea", "onClick", "onDown", "onEnter", "onExit", "onUp",
                "onSelect", "onUpdateSelect", "onDowning", "onDrag", "onBeginDrag", "onEndDrag", "onDrop", "onLongPress", "onPointEnd");
        // The five member names here are also bound on UIEventTrigger, so a script written for
        // this smaller class finds the same names there.
        b.Class(typeof(UIEventDownUp), "Kelvarn.UIEventDownUp").Methods("Get", "OnPointerDown",
            "OnPointerUp").Properties("onDown", "onUp");
        // Events answer to their engine base's listener members.
        b.Class(typeof(KvObjectEvent), "Kelvarn.KvObjectEvent").Methods("AddListener", "RemoveListener", "RemoveAllListeners",
            "Invoke");
        b.Class(typeof(IEnumeratorHolder), "Kelvarn.IEnumeratorHolder").Constructors();
        // Text widgets answer to their engine base control's text.
        b.Class(typeof(KvLinkText), "Kelvarn.UI.KvLinkText")
            .Methods("SetVerticesDirty", "OnPointerClick").ReadOnly("onlinkClick")
            .ReadOnlyAs("preferredWidth", "PreferredWidth").ReadOnlyAs("preferredHeight",
                "PreferredHeight").Properties("Content");
        // Reflection's full name for a nested class contains a plus sign; the script name is
        // written out here with a dot instead. The four listener members match those of
        // KvObjectEvent, so scripts can treat both kinds of event alike.
        b.Class(typeof(KvLinkText.KvLinkClickEvent), "Kelvarn.UI.KvLinkText.KvLinkClickEvent")
            .Methods("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke");
        // ReadOnlyAs gives the script's spelling first and the C# member second: a script reads
        // mainTexture and gets MainTexture. mesh goes the other way, since a script can assign it
        // but not read it back.
        b.Class(typeof(KvSpriteGraphic), "Kelvarn.UI.KvSpriteGraphic")
            .Properties("spriteAsset").ReadOnlyAs("mainTexture", "MainTexture").WriteOnly("mesh");
        b.Class(typeof(SpriteAsset), "Kelvarn.UI.SpriteAsset").Properties("texSource", "listSpriteInfor").Constructors();
        b.Class(typeof(KvText), "Kelvarn.UI.KvText").Methods("GraphicUpdateComplete",
            "CalculateLayoutInputVertical").Properties("Content");
        b.Class(typeof(ShaderOutline), "Kelvarn.UI.ShaderOutline").Methods("ModifyMesh").Properties("effectColor", "outlineSize");
        // The three Func members can be read as well as assigned, so a script can keep the present
        // function and call it from its own, which the write-only slots of KvLuaCore do not allow.
        b.Class(typeof(EffectRawImage), "Kelvarn.EffectRawImage").Properties("EffectId", "OnDisableFunc", "OnDestroyFunc",
            "OnEnableFunc");
    }

    private static void Tweens(LuaBinder b)
    {
        // BaseTween and ComposeTween bind no constructors, while the seven other tween classes
        // below do, so scripts create one of those. tweenType, started and finished can be read
        // but not set, which leaves progress to methods such as Execute, Stop and Reset.
        b.Class(typeof(BaseTween), "Kelvarn.BaseTween")
            .Methods("Execute", "ExecuteInternal", "Reset", "OnFinished", "Stop", "Destroy", "Loop", "Clear")
            .Properties("isInited", "time")
            .ReadOnly("tweenType", "started", "finished");
        b.Class(typeof(CallbackTween), "Kelvarn.CallbackTween")
            .Methods("SetParam", "Loop").Constructors();
        b.Class(typeof(ComposeTween), "Kelvarn.ComposeTween")
            .Methods("Append", "AppendOneParamCallback", "AppendCallback", "AppendInterval", "OnFinished", "Stop", "Destroy",
                "Reset", "Clear", "GetChild")
            .Properties("onFinish")
            .ReadOnly("childCount");
        b.Class(typeof(IntervalTween), "Kelvarn.IntervalTween")
            .Methods("Clear", "SetParam", "Loop").Constructors();
        b.Class(typeof(MaterialTween), "Kelvarn.MaterialTween")
            .Methods("Clear", "SetParam", "Loop").Constructors();
        b.Class(typeof(ParallelTween), "Kelvarn.ParallelTween")
            .Methods("Loop").Constructors();
        b.Class(typeof(ParamsCallbackTween), "Kelvarn.ParamsCallbackTween")
            .Methods("Clear", "SetParam", "AddCallbackArg", "Loop").Constructors();
        b.Class(typeof(PositionTween), "Kelvarn.PositionTween")
            .Methods("Clear", "SetParam", "SetDropTweenParam", "OnFinished", "Loop")
            .Properties("onChange", "onFinish").Constructors();
        b.Class(typeof(SequenceTween), "Kelvarn.SequenceTween")
            .Methods("ExecuteInternal", "Reset", "Clear", "Loop").Constructors();
        b.Enum<TweenType>("Kelvarn.TweenType");
        b.Enum<EaseType>("Kelvarn.EaseType");
        // EaseLinear plus the in, out and in-out forms of seven curves (Quad, Cubic, Quart, Quint,
        // Sine, Expo, Circ) makes 1 + 7 * 3 = 22 named functions beside EaseValue. Another curve
        // in the same pattern needs three more names here.
        b.Class(typeof(TweenUtil), "Kelvarn.TweenUtil")
            .Methods("EaseValue", "EaseLinear", "EaseInQuad", "EaseOutQuad", "EaseInOutQuad", "EaseInCubic", "EaseOutCubic",
                "EaseInOutCubic", "EaseInQuart", "EaseOutQuart", "EaseInOutQuart", "EaseInQuint", "EaseOutQuint",
                "EaseInOutQuint", "EaseInSine", "EaseOutSine", "EaseInOutSine", "EaseInExpo", "EaseOutExpo", "EaseInOutExpo",
                "EaseInCirc", "EaseOutCirc", "EaseInOutCirc");
    }

    private static void Records(LuaBinder b)
    {
        b.Class(typeof(ByteBuf), "Kelvarn.Core.ByteBuf").Constructors().Methods("Duplicate", "WriterIndex", "GetRaw", "Release");
        b.Class(typeof(PlayerBrief), "Kelvarn.Game.PlayerBrief").Constructors()
            .Properties("playerId", "name", "prof", "level", "sceneId", "createSrvId", "registTime", "subProf", "illuId");
        b.Class(typeof(ConnectParams), "Kelvarn.ConnectParams").Constructors()
            .Properties("loginServer", "loginServerPort", "logicServer", "logicServerPort", "user", "serverId", "serverName",
                "rolename", "prof", "sceneId", "masterId", "isAutoCreate");
        // KvLuaCore.SendData takes this pair as its argument, so scripts need the constructor and
        // both members to prepare one.
        b.Class(typeof(KvKeyValue), "Kelvarn.KvKeyValue").Constructors().Properties("key", "value");
        // Enumerations are bound by type, with no value names listed, so a value added in C# needs
        // no edit here.
        b.Enum<KvDataType>("Kelvarn.Game.KvDataType");
        b.Enum<KvEventType>("Kelvarn.KvEventType");
    }
}
