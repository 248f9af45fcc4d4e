/*
 * Runs the scene-change requests as a small state machine. Each timer firing calls DoLoop, which
 * acts on the current step, sends at most one request and then waits with mSending set; the reply
 * handlers clear that flag and choose the next step. While a scene is being entered
 * WaitForComplete pauses the machine, and the flow manager lifts the pause after its after-change
 * hooks. Errors are steps too, so a failure is reported on the firing after it is noted. Once
 * mCompleted is set, the flow manager reads errorCode and only then resets the controller, because
 * DoReset clears the code.
 */
using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The server dialogue of a scene change: "tryScene", on the first change after a login "getPlayerInfo", then
/// "enterComplete" once the local scene is ready. Driven by the flow manager's 10 ms timer.
/// </summary>
public class ChangeController : FlowController
{
    public const int STEP_TRY = 0;
    public const int STEP_PLAYER_INFO = 1;
    public const int STEP_COMPLETE = 2;
    public const int STEP_ERROR = 10;
    public const int STEP_PARSE_ERROR = 20;

    /// <summary>Firings in a row without a usable scene id before the change is given up.</summary>
    public const int MAX_MAP_ID_ERRORS = 100;

    /// <summary>Error code of a change given up for want of a scene id.</summary>
    public const int ERROR_NO_SCENE_ID = -1;

    /// <summary>Error code of a request whose reply did not come within <see cref="FlowController.OVER_TIME"/> seconds.</summary>
    public const int ERROR_REPLY_TIMEOUT = -2;

    /// <summary>Seconds a request may wait for its reply.</summary>
    public static int replyTimeoutSeconds = OVER_TIME;

    public int sceneId;
    /// <summary>
    /// Requested scene for the next tryScene; it takes precedence over sceneId while above 0 and
    /// goes back to 0 once the server accepts.
    /// </summary>
    public int preSceneId;
    public Vector3 scenePos;
    public int line;
    private int mType;
    public long dungeonId;
    public int errorCode;
    private bool mIsSceneEntered;
    private bool mWaitingForComplete;
    private readonly Dictionary<string, object> mExtraDic;
    private int mMapIdErrors;

    public ChangeController()
        : this(TimeProvider.System)
    {
    }

    public ChangeController(TimeProvider clock)
        : base(clock)
    {
        mExtraDic = new Dictionary<string, object>();
    }

    public int type
    {
        get => mType;
        set => mType = value;
    }

    public bool isSceneEntered => mIsSceneEntered;

    public bool waitingForComplete => mWaitingForComplete;

    public override void DoProto()
    {
        ProtoHelper.RegProto("tryScene", OnTryScene, null);
        ProtoHelper.RegProto("getPlayerInfo", OnGetPlayerInfo, null);
        ProtoHelper.RegProto("enterComplete", OnEnterComplete, null);
    }

    public override void DoLoop()
    {
        if (isPaused)
        {
            return;
        }

        if (mSending)
        {
            // A limit of 0 or less turns the time-out off, and the request then waits until a
            // reply handler clears mSending.
            if (replyTimeoutSeconds > 0 && CheckTimeout(replyTimeoutSeconds))
            {
                mSending = false;
                LogHelper.Warning("scene change request got no reply within " + replyTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s");
                // The last reply is dropped because STEP_ERROR copies the retCode of a KvProto
                // held here over errorCode, which would hide ERROR_REPLY_TIMEOUT.
                mProtoData = null;
                errorCode = ERROR_REPLY_TIMEOUT;
                mStep = STEP_ERROR;
            }

            return;
        }

        // Only reached when nothing is awaited, so the stored time stays at the firing that sent
        // the request throughout the wait.
        mLastTime = Now;
        switch (mStep)
        {
            case STEP_TRY:
                var id = preSceneId > 0 ? preSceneId : sceneId >= 1 ? sceneId : 0;
                if (id == 0)
                {
                    LogHelper.Info("map id error.");
                    // The step stays at STEP_TRY, so the next firing tries again; at 10 ms a
                    // firing, 100 misses last about one second. An id found in between sets the
                    // count back to 0.
                    if (++mMapIdErrors >= MAX_MAP_ID_ERRORS)
                    {
                        errorCode = ERROR_NO_SCENE_ID;
                        mStep = STEP_ERROR;
                    }

                    return;
                }

                mMapIdErrors = 0;
                mSending = true;
                ProtoHelper.SendTryScene(id, mType, scenePos, dungeonId, line);
                break;
            case STEP_PLAYER_INFO:
                var flow = FlowManager.Instance;
                if (flow.isFirstChangeScene)
                {
                    mSending = true;
                    ProtoHelper.GetPlayerInfo();
                    break;
                }

                // Later changes skip getPlayerInfo. The pause holds enterComplete back until the
                // flow manager clears isPaused; with no change running it goes out on the next
                // firing.
                if (flow.isRunning)
                {
                    WaitForComplete();
                }

                mStep = STEP_COMPLETE;
                break;
            case STEP_COMPLETE:
                ProtoHelper.EnterCompelte();
                // Completion does not wait for the reply: TryChangeScene sees the flag when its
                // DoLoop call returns and resets, and OnEnterComplete later works without the
                // controller's state.
                mCompleted = true;
                mSending = true;
                break;
            case STEP_ERROR:
                if (mProtoData is KvProto reply)
                {
                    errorCode = reply.retCode;
                }

                LogHelper.Warning("change scene error:" + errorCode.ToString(CultureInfo.InvariantCulture));
                mCompleted = true;
                break;
            case STEP_PARSE_ERROR:
                LogHelper.Error("enter scene error, parse data error");
                mCompleted = true;
                break;
        }
    }

    /// <summary>
    /// The scene ids, position, line and dungeon id are left alone, so sceneId still names the last
    /// scene between changes, while type must be set again after each reset.
    /// </summary>
    public override void DoReset()
    {
        base.DoReset();
        mIsSceneEntered = false;
        mWaitingForComplete = false;
        errorCode = 0;
        mType = 0;
        mMapIdErrors = 0;
    }

    private void WaitForComplete()
    {
        mIsSceneEntered = true;
        mWaitingForComplete = true;
        isPaused = true;
    }

    private void OnTryScene(KvProto proto)
    {
        LogHelper.Info("recv proto name:tryScene");
        mSending = false;
        mProtoData = proto;
        var success = proto.IsSuccess();
        if (success)
        {
            var msg = proto.originObj;
            var info = LoginManager.Instance.playerInfo;
            var line = msg?["line"];
            if (line is not null)
            {
                info.line = line.AsInt();
            }

            info.mapId = msg?["sceneId"]?.AsInt() ?? 0;
            info.dungeonId = msg?["dungeonId"]?.AsLong() ?? 0;
            info.entityId = msg?["eid"]?.AsLong() ?? 0;
            // Positions arrive in hundredths: a mapx of 1250 becomes 12.5, and a missing field
            // gives 0.
            info.mapX = (msg?["mapx"]?.AsLong() ?? 0) * 0.01f;
            info.mapY = (msg?["mapy"]?.AsLong() ?? 0) * 0.01f;
            info.mapZ = (msg?["mapz"]?.AsLong() ?? 0) * 0.01f;
            MergeProps(msg?["extraAttr"], info);
            var flow = FlowManager.Instance;
            if (sceneId != info.mapId)
            {
                flow.isRunning = true;
            }

            sceneId = info.mapId;
            // From here the flow manager's next firing raises OnChangeSceneStart, before the next
            // request is sent.
            mIsSceneEntered = true;
            preSceneId = 0;
            dungeonId = info.dungeonId;
            ConnectHelper.connectParams.sceneId = info.mapId;
            FlowManager.sceneHub.ClearAoiMsg();
            GoToNext();
        }
        else
        {
            mStep = STEP_ERROR;
        }

        EventDispatcher.Instance.Execute(KvEventType.OnChangeSceneEnd, (long)sceneId, success);
        if (!AppMgrHooks.Platform.IS_FLASH_CHANNEL)
        {
            ShellServices.Platform.PostLogin();
        }
    }

    private void OnGetPlayerInfo(KvProto proto)
    {
        LogHelper.Info("recv proto name:getPlayerInfo");
        mSending = false;
        mProtoData = proto;
        if (!proto.IsSuccess())
        {
            mStep = STEP_ERROR;
            return;
        }

        if (FlowManager.Instance.isRunning)
        {
            WaitForComplete();
        }

        var msg = proto.originObj;
        var info = LoginManager.Instance.playerInfo;
        info.magicalList = ProtoHelper.ToIntArray(msg?["magicalList"]) ?? Array.Empty<int>();
        MergeProps(msg?["extraAttr"], info);
        MergeProps(msg?["fightAttr"], info);
        var stamp = msg?["timestamp"];
        if (stamp is not null)
        {
            info.timestamp = stamp.AsLong();
            ProtoManager.Instance.serverTime = info.timestamp;
        }

        GoToNext();
    }

    private static void OnEnterComplete(KvProto proto)
    {
        LogHelper.Info("recv proto name:enterComplete");
        FlowManager.Instance.ChangeComplete();
    }

    private void MergeProps(SpObject? table, PlayerInfo info)
    {
        if (table is null || !table.IsTable())
        {
            return;
        }

        ProtoHelper.Convert2PropDic(table, mExtraDic);
        // mExtraDic is reused by later merges, so UpdateProps gets a dictionary of its own that
        // those merges cannot alter.
        var props = new Dictionary<string, object?>(mExtraDic.Count);
        foreach (var (key, value) in mExtraDic)
        {
            props[key] = value;
        }

        info.UpdateProps(props);
    }
}
