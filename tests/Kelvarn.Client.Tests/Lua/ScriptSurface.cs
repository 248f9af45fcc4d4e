/*
 * Turns the text table in LIST into Entry records that ScriptSurfaceTests checks against the
 * script binder. A test calls Parse, which walks LIST line by line and folds wrapped lines into
 * the row above them, so the order of lines carries meaning. Nothing is cached: each call builds
 * new records, and the class keeps no mutable state. One class may own several rows, one for each
 * kind, and the tests join them again by class name where they need to. Parse checks neither kinds
 * nor names; an unknown kind throws when the tests generate their script, and a wrong member makes
 * its probe fail.
 */
namespace Kelvarn.Client.Tests.Lua;

/// <summary>
/// The client classes the scripts may reach and the members each shows, written out independently of the
/// binder: "class | kind | members", a line that starts with spaces continuing the one before. Kinds: static
/// and methods (functions on the class table or on objects), rw, ro and wo (fields and properties), const,
/// ctor (a value record's constructs its default), values (an enumeration; "*" for all its names), type (the class table only) and count (how many
/// static methods the class has in all).
/// </summary>
internal static class ScriptSurface
{
    /// <summary>
    /// One row of the list after parsing. Class is the dotted script name, matched exactly against
    /// the binder's ScriptName and also pasted into generated Lua as a path, as in
    /// Kelvarn.Game.HUDVertex. Members holds names, except in a count row, where its one element is
    /// a number kept as text ("34" for KvLuaPlatform), and in type and ctor rows, where it is
    /// empty. Record equality compares the Members array by reference, so two entries parsed from
    /// the same row in separate calls are not equal; compare their fields instead.
    /// </summary>
    public sealed record Entry(string Class, string Kind, string[] Members);

    /// <summary>
    /// The closing quotes are indented by eight spaces, and the raw string strips that much from
    /// each line. A row written at that depth starts at column zero, while a continuation written
    /// four deeper keeps four leading spaces, which is what Parse looks for. Moving the closing
    /// quotes to the left would leave spaces before the rows too, and Parse would take them for
    /// continuations. Each row needs both bars, even without members. A static method added to
    /// KvLuaHelper or KvLuaPlatform also needs its count row raised, since a test compares that
    /// number with the names in the static row.
    /// </summary>
    public const string LIST = """
        Kelvarn.KvLuaCore | static | SendProto SendSproto SendData
        Kelvarn.KvLuaCore | rw | isOnLateLoop
        Kelvarn.KvLuaCore | wo | onStart onGame onInit onUninit onLogin onLogout onChangeBefore onChangeAfter onDaily onLoop
            onLateLoop onPause onClear onQuit onProto onPush onEvent onLowMemory luaHotUpdate onData
        Kelvarn.KvLuaProfiler | static | BeginSample EndSample
        Kelvarn.KvLuaResource | static | GetMissingFilesCount GetMissingABsDownloadSize DownloadMissingFiles IsDownloading
            StopDownload GetDownloadedInfo DeleteABsExceptEssential GetAbListDownloadedInfo DownLoadAbList
        Kelvarn.KvLuaVoice | static | StartRecord StopRecord PlayVoice StopVoice ChangeMode SpeechToText
        Kelvarn.KvLuaView | type |
        Kelvarn.KvLuaHelper | count | 104
        Kelvarn.KvLuaHelper | static | ClearAction LoadGameObject LoadGameObjectAsync LoadPrefab LoadPrefabAsync LoadClip
            LoadClipAsync LoadSprite LoadSpriteAsync LoadMaterial LoadMaterialAsync LoadTexture LoadTextureAsync
            LoadTextAsset LoadTextAssetAsync LoadLoadDynamicConfig LoadShader GetShaderByName LoadShaderAsync LoadSubSprite
            LoadSubSpriteAsync LoadTextureSpritesAsync LoadTextAssets LoadTextAssetsAsync LoadVideoClip LoadVideoClipAsync
            ReleaseGameObject ReleaseAsset ForceUnLoadAsset PreLoadCacheAsync SetLoadFromStreamingAssetsFirst GetConfigText
            UnloadConfigTextAsset LoadUIFont LoadFont LoadHudSetting DoSchemeLoginGame DoSchemeEnterGame DoSchemeChangeScene
            Relogin ReStart Reconnect Disconnect SetConnectParam GetConnectParam GetIsFirstConnectServer SetIsSkipCreate
            DownloadMissingFiles UpdateUseBundle PreloadLua DoLuaString RemoveLuaCache ReloadLuaCache CreateKVData
            IsSettingOn GetTimeTick GetTimeTickInUs GetDelayTime GetBatteryLevel IsDllMode IsPackMode IsDebugMode
            IsLuaProfileEnabled GetResVersion GetCodeVersion IsVideoOpen IsNewLoot GetIsScreenEffect SetIsScreenEffect
            InitCrashReportSDK GetCheckSerDataPath isMD5CheckSerMode LogInfo LogWarn LogError RunCase StopCase
            MakeSureDirExists WriteText ReadText ReadTextAsync ReadTxtFile DeleteFile DeleteDirectory ClearDirectory GetMD5
            GetLogoTexture GetSubLogoTexture GetLoginBgTextureAsync WriteTexture2D CheckUpdateFileIsExists
            GetPathInAppUpdatePath GetServerJson HttpGet HttpPost GetCdnAgreement SetHeightSameRateScreenBg GetScrollBound
            PointIsRight SetGOLayer DeleteLoadingUICamera UpdateMainCamera HudSetOffset AddComponentWebGLInput
        Kelvarn.KvLuaWrapper | count | 134
        Kelvarn.KvLuaWrapper | static | CreateEntity CreatePlayerEntityByHero CopyTargetEntity CreateAloneEntity
            CreateAloneByHero CreateSinglePet CreateLootEntity RemoveEntity IsType CreateRoleOutlookEntity
            CreateNewOutlookEntity GetOutlookEntityObj GetOutlookFightEntityObj GetRoleModelsByProfession GetRoleModelsById
            GetAnimation IsEntityHaveMotion GetEntityMotionLength UpdateHeroMagicalList UpdateHeroOutLookByProf
            GetPlayerBriefsCount GetPlayerBrief GetPlayerId GetPlayerLevel GetPlayerProf SetPlayerProfData
            GetPlayerMapEnterPos SetServerLevel RoleMove RoleSpeed RoleStop RolePosition Transmit RoleCanReach RoleJump
            RoleSlide RoleRotation FaceToPoint GetRoleRotation JoystickControl SetHeroLocked TouchScene TouchLock RoleSkill
            RoleStopSkill ClearHeroSkillCd RoleBuff RoleFightState RoleUpdateMode RoleRevive SetRoleDie PauseSM HeroRide
            RoleHideState RoleMotion PlayMotion PlayDanceMotion PlayAudio SetEntityMaterialEffect PlayGpuMotion SetDeathFade
            UpdateEntityProp OnSetEntityName OnSetEntityCampId OnUpdateCollectState OnSetFollowerId RoleChangeNameRelation
            GetMainCamera UpdateCamera LerpCameraRot RegisterCamera SetCameraChildsActive SetChunkLoadParams Raycast
            GetRaycastHitPos CanReach QuaternionMultiply GetServerTime SetPhaseMode SetStoryMode SetFollowEntityVisible
            SetShadowVisible SetSelectEntityId GetSceneRenderTexture SetCustomScreenEffect SetScreenEffect
            EnableReflectionTex ChangeRefletionOffset SetGOLayer AddEffectToEntity AddEffectFacePoint RemoveEffectToEntity
            AddEffectToScene RemoveEffectToScene RemoveSceneEffect SetEffectInnerGroupActive SetEffectInnerGroupsActive
            UpdateEffectInnerGroupActiveInUI AddModelRTUIBlommEffect EnableModelRTBlur EnableModelRTBlurShare
            EnableModelRTBloom EnableModelRTBloomByParams AudioPlayAndStop SetSourceVolume SetBgSourceVolume TurnOffBgm
            SetLoginPause InitHudSetting InitNumberSetting RegisterHudNumber RegisterHud RemoveHud ShowHudTitle EntityTalk
            UpdateSetting UpdateStringSetting GetRecommendedQuality GetDefaultQuality SetGameLangID GetGameLangID
            OnTrackEvent SetTracknabled ThinkTimeEvent ThinkReportLogin StartCoroutine StopCoroutine AutoClickPoint
            CheckIsOpenMultipleMount CheckIsOpenMagicMount CheckIsLootFlyModel CheckIsOpenRoleTransfer
            CheckIsOpenAntiaddiction
        Kelvarn.KvLuaPlatform | count | 34
        Kelvarn.KvLuaPlatform | static | GetChannelKey GetServerKey GetPlatformId GetAppParam GetDeviceId GetOpenId GetAppId
            GetSDKLoginData Login Logout SwitchAccount ShowCenter IsShowGameExitWindow ExitGame Pay SubmitGameData
            SubmitLuaData IsHairScreen GetNotchSize GetSafeBottomSize GetDeviceInfo CopyTextToClipboard LoadUrlView
            PerformAction GetUserInfo RealNameQuery RealNameRegister FilterString FilterString360 GetSdkIsLogin
            OpenWebWindow GetDawankaInfo ReportDawankaPay Get360ServerId
        Kelvarn.GlobalContext | static | Init Relogin Reconnect AssignModelRoot AssignPoolRoot GetGamePoolCount
            GetModelRTCount Clean DoLoad
        Kelvarn.GlobalContext | rw | poolParent modelParent effectParent nameParent audioBgm videoCamera gameParent
            itemParent currContextType progressInfo logManager httpManager coroutineEngine eventDispatcher timerManager
            langManager performManager tweenManager platformManager toolManager networkManager protoManager skinManager
            hudNumberRender hudTitleRender hudTalkRender hudSetting atlasMng langType versionDownLoadTime appMgr verMgr
            resMgr assetBundleManager downloadMgr chainNodeMgr dynamicAtlasMgr flowManager loginManager luaManager
            sceneManager caseManager chunkSystem loadingCanvas onLoadResourceAB isUseSDKRealName isUseAntiAddiction
            isMobilePlatform isTestUpdate isAuditMode isMD5AuditMode isSubmitMode mpigfile mUiCamera
        Kelvarn.GlobalContext | ro | streamcfgManager mainCamera viewCamera
        Kelvarn.GlobalConstant | rw | MAX_PLAYER InVisiblePosition FRAME_PERIOD IS_NETWORK IS_DEBUG_MODE IS_CLEAN_LUACACHE
            IS_DEBUG_FIGHT IS_CHECK_FIGHT IS_SHOW_LOG LANG_ID NEWBIE_SCENE_ID LOAD_CFG_TICK NEW_DOWNLOAD NEW_SCENE_CHUNK
            LOAD_ASSET_TYPE USE_CONFIG_TXT LOCAL_RES_PATH PATHCH_SIZE BUNDLE_TOTALSIZE CUR_LOAD_TYPE WAIT_MILLSECONDS
            OPEN_SCREEN_EFFECT isSkipCreate OPEN_CONSOLE UID
        Kelvarn.GlobalConstant | ro | SINGLE_SCENE_ID ENTITY_LAYER_VALUE SCENE_LEVEL_CREATE
        Kelvarn.GlobalConstant | const | SCENE_LOADING SCENE_ROLE SCENE_LOGIN MAX_CALC_FRAME INIT_PLAYER
            RESOURCES_PACKAGE_COUNT RESOURCES_PACKAGE_EXT RESOURCES_PACKAGE_ESSENTIAL RESOURCES_PACKAGE_OTHER
            RESOURCES_UPDATED_PACKAGE_EXT RESOURCES_MANIFEST_EXT KV_REQ_APPID KV_REQ_PATH ENTITY_OUTTER_DIS ENTITY_FAR_DIS
            START_EVENT_CODE WARMUP_FONT_SIZE FIRST_GAMING_PLAYER DOWNLOAD_TRY_COUNT SCREEN_RATIO MANAGERS_GAMEOBJECT_NAME
        Kelvarn.Game.HUDVertex | methods | InitChar RebuildCharUV InitSprite SlicedFill
        Kelvarn.Game.HUDVertex | static | QueryVertex ReleaseVertex GetCharWidth ConvertToTexCoords
        Kelvarn.Game.HUDVertex | rw | Scale vecRU vecRD vecLD vecLU uvRD uvRU uvLU uvLD clrRD clrRU clrLU clrLD WorldPos
            Offset Move SpriteID AtlasID ch width height hudMesh m_hudVertexIndex hudGif
        Kelvarn.Game.HUDVertex | ro | ID
        Kelvarn.Game.HUDVertex | ctor |
        Kelvarn.Game.HUDTitleBase | methods | ClearSprite PrepareRebuildMesh SlicedFill
        Kelvarn.Game.HUDTitleBase | rw | Transform m_fDistToCamera m_vPos m_fScale m_fOffsetY m_aSprite
        Kelvarn.Game.HUDTitleBase | ctor |
        Kelvarn.Game.HUDTitleInfo | methods | BindSelf Rebuild SetAtlasDirty GetLine RebuildCharUV RebuildFontUI UpdateGif
            ApplyMove EraseSpriteFromMesh ShowTitle OnScale OnRelease SetOffsetY ClearAll Clear PushGifSpriteByNode
            PushTitleCore PushSliceSprite
        Kelvarn.Game.HUDTitleInfo | rw | EntityId m_bInitHUDMesh m_bNeedHide m_bDirty m_bIsMain m_bHaveHyperlink m_TitleLine
            m_nTitleNum m_fLineOffsetY m_fCurLineHeight m_fCurLineWidth m_nStartLineIndex m_nBloodIndex m_nBloodVertexIndex
            m_nBloodSpriteID m_nLines m_pBatcher m_nBatcherIndex m_fLastMoveTime m_nTitleID
        Kelvarn.Game.HUDTitleInfo | ctor |
        Kelvarn.Game.HUDTitleRender | methods | GetCmdBuffer OnAtlasSizeChange Clear OnOpenUI OnCloseUI OnAllTitleShow
            RegisterTitle ReleaseTitle GetTitle SetTitleActive Render UpdateLogic
        Kelvarn.Game.HUDTitleRender | rw | ScreenScale
        Kelvarn.Game.HUDTitleRender | ctor |
        Kelvarn.HudTitleAttribute | ctor |
        Kelvarn.HudTitleAttribute | rw | Style clrShadow OffsetX OffsetY clrLeftUp clrLeftDown clrRightUp clrRightDown
            CharGap LineGap Height AlignType LockMaxHeight SpriteReduceHeight SpriteOffsetY FontOffsetY
        Kelvarn.HUDAlignType | values | align_left align_center align_right
        Kelvarn.Game.CAtlasMng | methods | Clear ReleaseSpriteData AllocateSpriteData ReleaseRectangle AllocateRectangle
            Update ReleaseMaterial ReleaseLogic ReadData GetAllSpriteNumb GetAllAtlasNumb LoadAltasData OnQueryAtlasTex
            OnSwitchScene DeleteSprite FindSpriteByName GetAltas GetAtlasNameBySpriteName IsLoadAtlasBySpriteID GetAtlasByID
            AtlasNameToID GetAtlasIDBySpriteID GetSpriteAtlasID CopyAtlas InsertSpriteGift QueryAtlasByID ReleaseAtlasByID
            GetAltasBySpriteName GetSpriteByID GetSprite GetSpriteWidth GetSpriteHeight GetSafeSpriteByID GetAllSprite
            GetAtlasPixelBilinear ReleaseSprite AddSprite InitRenderTexture CreateAtlas UnRegSprite RegSprite
        Kelvarn.Game.CAtlasMng | static | SpriteNamesToID SpriteNameToID2 SpriteNameToID3 SpriteNameToGif SpriteNameToGif2
            SpriteNameToID
        Kelvarn.Game.CAtlasMng | rw | m_SpritePtr rectPools spritePools BlitSprite BlitRect BlitParamId CopyTexture
            atlasPath hudSettingPath
        Kelvarn.Game.CAtlasMng | ro | Instance
        Kelvarn.Game.CAtlasMng | const | ReleaseDelay
        Kelvarn.Game.CAtlasMng | ctor |
        Kelvarn.Game.UITexAtlas | methods | Blit RecreateRenderTexture RemoveSprite ReleaseSprite SetSize UpdateUVRatio
            SetTextureSizeByMaterial SetTextureSizeByTexture AdjustAtlas Serailize SerializeToTxt Clear InsertArea
            MergeFreeArea AddExistSprite AddSprite
        Kelvarn.Game.UITexAtlas | rw | coordinates pixelSize m_szAtlasName m_szTexName m_nAtlasID m_nType m_nRef
            m_nSpriteNum m_bNeedDestroy m_fReleaseTime m_bLoading m_bLoaded m_bSizeDirty m_szMainResName m_fLoadingTime
            mainTexture debugTexture mainRenderTexture subRenderTexture m_lpOnLoadAtlas
        Kelvarn.Game.UITexAtlas | ro | texWidth texHeight
        Kelvarn.Game.UITexAtlas | const | mTopFirst
        Kelvarn.Game.UITexAtlas | ctor |
        Kelvarn.UIEventTrigger | methods | OnPointerClick OnPointerDown OnPointerUp OnPointerEnter OnPointerExit OnSelect
            OnUpdateSelected OnDrag OnEndDrag OnBeginDrag OnDrop
        Kelvarn.UIEventTrigger | static | Get ExecuteBeginDrag
        Kelvarn.UIEventTrigger | rw | onClick onDown onEnter onExit onUp onSelect onUpdateSelect onDowning onDrag
            onBeginDrag onEndDrag onDrop onLongPress onPointEnd durationThreshold passClickEvent passClickArea
        Kelvarn.KvObjectEvent | type |
        Kelvarn.IEnumeratorHolder | type |
        Kelvarn.IEnumeratorHolder | ctor |
        Kelvarn.UI.KvLinkText | methods | SetVerticesDirty OnPointerClick
        Kelvarn.UI.KvLinkText | ro | onlinkClick preferredWidth preferredHeight
        Kelvarn.UI.KvLinkText.KvLinkClickEvent | type |
        Kelvarn.UI.KvSpriteGraphic | rw | spriteAsset
        Kelvarn.UI.KvSpriteGraphic | ro | mainTexture
        Kelvarn.UI.KvSpriteGraphic | wo | mesh
        Kelvarn.UI.SpriteAsset | rw | texSource listSpriteInfor
        Kelvarn.UI.SpriteAsset | ctor |
        Kelvarn.UI.KvText | methods | GraphicUpdateComplete CalculateLayoutInputVertical
        Kelvarn.UI.ShaderOutline | methods | ModifyMesh
        Kelvarn.UI.ShaderOutline | rw | effectColor outlineSize
        Kelvarn.BaseTween | methods | Execute ExecuteInternal Reset OnFinished Stop Destroy Loop Clear
        Kelvarn.BaseTween | rw | isInited time
        Kelvarn.BaseTween | ro | tweenType started finished
        Kelvarn.CallbackTween | methods | SetParam Loop
        Kelvarn.CallbackTween | ctor |
        Kelvarn.ComposeTween | methods | Append AppendOneParamCallback AppendCallback AppendInterval OnFinished Stop Destroy
            Reset Clear GetChild
        Kelvarn.ComposeTween | rw | onFinish
        Kelvarn.ComposeTween | ro | childCount
        Kelvarn.IntervalTween | methods | Clear SetParam Loop
        Kelvarn.IntervalTween | ctor |
        Kelvarn.MaterialTween | methods | Clear SetParam Loop
        Kelvarn.MaterialTween | ctor |
        Kelvarn.ParallelTween | methods | Loop
        Kelvarn.ParallelTween | ctor |
        Kelvarn.ParamsCallbackTween | methods | Clear SetParam AddCallbackArg Loop
        Kelvarn.ParamsCallbackTween | ctor |
        Kelvarn.PositionTween | methods | Clear SetParam SetDropTweenParam OnFinished Loop
        Kelvarn.PositionTween | rw | onChange onFinish
        Kelvarn.PositionTween | ctor |
        Kelvarn.SequenceTween | methods | ExecuteInternal Reset Clear Loop
        Kelvarn.SequenceTween | ctor |
        Kelvarn.TweenType | values | Position Jump Material GpuMaterial Callback ParamsCallback Interval Parallel Sequence
        Kelvarn.EaseType | values | *
        Kelvarn.TweenUtil | static | EaseValue EaseLinear EaseInQuad EaseOutQuad EaseInOutQuad EaseInCubic EaseOutCubic
            EaseInOutCubic EaseInQuart EaseOutQuart EaseInOutQuart EaseInQuint EaseOutQuint EaseInOutQuint EaseInSine
            EaseOutSine EaseInOutSine EaseInExpo EaseOutExpo EaseInOutExpo EaseInCirc EaseOutCirc EaseInOutCirc
        Kelvarn.Core.ByteBuf | methods | Duplicate WriterIndex GetRaw
        Kelvarn.Core.ByteBuf | static | Release
        Kelvarn.Core.ByteBuf | ctor |
        Kelvarn.Game.PlayerBrief | ctor |
        Kelvarn.Game.PlayerBrief | rw | playerId name prof level sceneId createSrvId registTime subProf illuId
        Kelvarn.Game.SkinManager | methods | AddEntity PlayAni NextFrame PrevFrame Recycle Reuse SetPersistModels
            DrawMonster DoClean GetSkinObject Register PlayAnimation GetAnimation GetClip SetAlphaEffect SetRimEffect
            RemoveEntity UpdateMaterial ResetMaterial DrawMonsterRT RegisterCamera
        Kelvarn.Game.SkinManager | rw | onlyOne motion shaderPropID_GPUSkinning_TextureMatrix
            shaderPropID_GPUSkinning_TextureSize_NumPixelsPerFrame shaderPorpID_GPUSkinning_FrameIndex_PixelSegmentation
            shaderPorpID_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade shaderPropID_GPURimColor
            shaderPropID_GPURimPower shaderPropID_GPURimIntensity layerRT layerEntity shaderPropID_GPUAlpha LimitMax
            InvisibleMatrix SkinPools
        """;

    /// <summary>
    /// Reads LIST in a single pass with three cases for a line: a blank one is skipped, one that
    /// starts with a space extends the last entry, and anything else opens a new entry. For
    /// KvLuaCore this gives three entries: static with 3 members, rw with 1, and wo with 20, the
    /// last gathered from two lines of ten. A malformed row throws here and so fails the calling
    /// test. Callers may change the returned list freely, since the next call builds another.
    /// </summary>
    public static List<Entry> Parse()
    {
        // Entries keep the order of the rows, and the last element doubles as the row still being
        // built, so nothing may be sorted, merged or removed until the loop has ended. The
        // generated script probes the members in this same order.
        var entries = new List<Entry>();
        foreach (var raw in LIST.Split('\n'))
        {
            // A blank line does not end the row above it, so a continuation may still follow. This
            // test has to come before the other two: a line of nothing but spaces would otherwise
            // reach entries[^1], which throws if no row has been read yet, and an empty line would
            // fall through to the split at the bars and throw at parts[1].
            if (raw.Trim().Length == 0)
            {
                continue;
            }
            // Only the first character decides. "    onLateLoop onPause" starts with a space and
            // extends the wo row of KvLuaCore, while "Kelvarn.KvLuaCore | wo | onStart" opens a
            // row. Tabs do not count, so a continuation that reached here with a leading tab would
            // be split at the bars and throw for want of a second part. Bars have no meaning on a
            // continuation line: one standing there would be stored as a member name.
            if (raw.StartsWith(' '))
            {
                // The newest entry is the row being continued, also when it has already taken
                // several continuation lines, as the static row of KvLuaHelper does. A
                // continuation before the first row would have nothing to extend, and the index
                // would throw ArgumentOutOfRangeException.
                var last = entries[^1];
                // The properties of a positional record are init-only, so the longer row is a copy
                // that must be stored back at the same index, or the new names would be lost. The
                // old names are spread first, which keeps the reading order: the methods row of
                // ComposeTween starts with 7 names and the line below it adds 3, giving 10.
                // Removing empty pieces keeps the leading spaces from turning into empty names.
                entries[^1] = last with { Members = [.. last.Members, .. raw.Split(' ', StringSplitOptions.RemoveEmptyEntries)] };
                continue;
            }
            // "Kelvarn.KvLuaView | type |" splits into the class, the kind and an empty third
            // part. That third part exists only because of the second bar; a row written without
            // it would throw at parts[2]. Text after a third bar would be dropped silently, as
            // only the first three parts are read.
            var parts = raw.Split('|');
            // Class and kind are trimmed because they are compared exactly later: " static " with
            // its spaces would match no case of the tests' switch. The third part needs no trim,
            // since empty pieces are removed: "SendProto SendSproto SendData" gives three names,
            // and the blank part of a type or ctor row gives an empty array, not one empty name.
            // Names, numbers and "*" are all stored as plain text, and their meaning follows from
            // Kind. A name written twice stays twice and would be probed twice.
            entries.Add(new Entry(parts[0].Trim(), parts[1].Trim(), parts[2].Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        }
        // Duplicate rows are not merged or rejected here. The facade test asks for exactly one
        // static row for each class that has a count row, so further methods of such a class
        // belong in its existing row, not in a second one.
        return entries;
    }
}
