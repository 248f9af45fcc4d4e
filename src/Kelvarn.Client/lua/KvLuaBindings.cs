using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn;

/// <summary>
/// What the scripts may reach: the client classes and members listed here, under their full names, and
/// nothing else. Classes whose subsystems are not built yet join when they are.
/// </summary>
public static class KvLuaBindings
{
    public static readonly LuaBinder Binder = Build();

    private static LuaBinder Build()
    {
        var b = new LuaBinder();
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
        b.Class(typeof(KvLuaView), "Kelvarn.KvLuaView");
        b.Class(typeof(KvLuaPlatform), "Kelvarn.KvLuaPlatform")
            .Methods("GetChannelKey", "GetServerKey", "GetPlatformId", "GetAppParam", "GetDeviceId", "GetOpenId", "GetAppId",
                "GetSDKLoginData", "Login", "Logout", "SwitchAccount", "ShowCenter", "IsShowGameExitWindow", "ExitGame", "Pay",
                "SubmitGameData", "SubmitLuaData", "IsHairScreen", "GetNotchSize", "GetSafeBottomSize", "GetDeviceInfo",
                "CopyTextToClipboard", "LoadUrlView", "PerformAction", "GetUserInfo", "RealNameQuery", "RealNameRegister",
                "FilterString", "FilterString360", "GetSdkIsLogin", "OpenWebWindow", "GetDawankaInfo", "ReportDawankaPay",
                "Get360ServerId");
        b.Class(typeof(KvLuaRoutine), "Kelvarn.KvLuaRoutine").Methods("Start", "Stop");
        b.Class(typeof(KvLuaHelper), "Kelvarn.KvLuaHelper").AllStaticMethods();
        b.Class(typeof(KvLuaWrapper), "Kelvarn.KvLuaWrapper").AllStaticMethods();
        // The sample scripts show their connect failures in the shell's message panel.
        b.Class(typeof(CommonHelper), "Kelvarn.CommonHelper").Methods("ShowMsgPanel");
        b.Class(typeof(ConnectParams), "Kelvarn.ConnectParams").Constructors()
            .Properties("loginServer", "loginServerPort", "logicServer", "logicServerPort", "user", "serverId", "serverName",
                "rolename", "prof", "sceneId", "masterId", "isAutoCreate");
        b.Class(typeof(KvKeyValue), "Kelvarn.KvKeyValue").Constructors().Properties("key", "value");
        b.Class(typeof(ByteBuf), "Kelvarn.Core.ByteBuf").Constructors().Methods("Duplicate", "WriterIndex", "GetRaw", "Release");
        b.Class(typeof(PlayerBrief), "Kelvarn.Game.PlayerBrief").Constructors()
            .Properties("playerId", "name", "prof", "level", "sceneId", "createSrvId", "registTime", "subProf", "illuId");
        b.Class(typeof(KvObjectEvent), "Kelvarn.KvObjectEvent").Methods("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke");
        b.Class(typeof(UIEventTrigger), "Kelvarn.UIEventTrigger")
            .Methods("Get", "ExecuteBeginDrag", "OnPointerEnter", "OnPointerExit", "OnDrag", "OnDrop", "OnPointerDown", "OnPointerUp",
                "OnPointerClick", "OnSelect", "OnUpdateSelected", "OnBeginDrag", "OnEndDrag")
            .Properties("durationThreshold", "passClickEvent", "passClickArea", "onClick", "onDown", "onEnter", "onExit", "onUp",
                "onSelect", "onUpdateSelect", "onDowning", "onDrag", "onBeginDrag", "onEndDrag", "onDrop", "onLongPress", "onPointEnd");
        b.Class(typeof(UIEventDownUp), "Kelvarn.UIEventDownUp").Methods("Get", "OnPointerDown", "OnPointerUp").Properties("onDown", "onUp");
        b.Class(typeof(IEnumeratorHolder), "Kelvarn.IEnumeratorHolder").Constructors();
        b.Class(typeof(KvLinkText), "Kelvarn.KvLinkText")
            .Methods("SetVerticesDirty", "OnPointerClick").ReadOnly("onlinkClick", "PreferredWidth", "PreferredHeight").Properties("Content");
        b.Class(typeof(KvLinkText.KvLinkClickEvent), "Kelvarn.KvLinkText.KvLinkClickEvent")
            .Methods("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke");
        b.Class(typeof(SpriteAsset), "Kelvarn.SpriteAsset").Constructors();
        b.Class(typeof(KvSpriteGraphic), "Kelvarn.KvSpriteGraphic").Properties("spriteAsset", "mesh");
        b.Class(typeof(KvText), "Kelvarn.KvText").Methods("GraphicUpdateComplete", "CalculateLayoutInputVertical").Properties("Content");
        b.Class(typeof(ShaderOutline), "Kelvarn.ShaderOutline").Methods("ModifyMesh").Properties("effectColor", "outlineSize");
        b.Class(typeof(EffectRawImage), "Kelvarn.EffectRawImage").Properties("EffectId", "OnDisableFunc", "OnDestroyFunc", "OnEnableFunc");
        b.Enum<KvDataType>("Kelvarn.Game.KvDataType");
        b.Enum<KvEventType>("Kelvarn.KvEventType");
        return b;
    }
}
