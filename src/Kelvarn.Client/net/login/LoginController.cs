/*
 * Takes the client from a connected logic server to a logged-in role, one step per DoLoop call
 * from LoginManager's timer. A requesting step sets mSending; the reply handler clears it, keeps
 * the reply in mProtoData and picks the next step. After the role list the flow pauses until
 * LoginManager.EnterGame resets it and jumps to STEP_LOGIN or STEP_CREATE. Once mCompleted is set,
 * LoginManager.TryEnterLogic resets the controller and stops the timer.
 */
using System.Globalization;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// The role steps on the logic server: fetch the role list, create the configured role when needed and
/// log one role in. Driven every 10 ms by the login manager.
/// </summary>
public class LoginController : FlowController
{
    public const int STEP_ROLES = 0;
    public const int STEP_CREATE = 1;
    public const int STEP_CREATED = 2;
    public const int STEP_LOGIN = 3;
    public const int STEP_LOGGED_IN = 4;
    public const int STEP_ERROR = 10;
    public const int STEP_NO_ROLE = 20;

    /// <summary>
    /// Zero means no role is chosen. The reset after completion zeroes it again, so later readers
    /// need LoginManager.playerInfo.
    /// </summary>
    public long mPlayerId;

    public LoginController()
    {
    }

    public LoginController(TimeProvider clock)
        : base(clock)
    {
    }

    public override void DoInit()
    {
        base.DoInit();
        mPlayerId = 0;
    }

    public override void DoReset()
    {
        base.DoReset();
        mPlayerId = 0;
    }

    public override void DoProto()
    {
        ProtoHelper.RegProto("getRoles", OnGetRoles, new PlayerlistProtoParser());
        ProtoHelper.RegProto("createPlayer", OnCreatePlayer, new PlayerProtoParser());
        // OnLoginPlayer looks only at success or failure, so no parser is given.
        ProtoHelper.RegProto("loginPlayer", OnLoginPlayer, null);
    }

    public override void DoLoop()
    {
        // A pause also skips the time-out check below, so waiting for EnterGame has no limit here.
        if (isPaused)
        {
            return;
        }
        var login = LoginManager.Instance;
        if (mSending)
        {
            if (CheckTimeout(OVER_TIME))
            {
                mSending = false;
                // mStep still names the unanswered request; without the pause the next tick would
                // send it again.
                isPaused = true;
                login.appBridge.Relogin(false);
            }
            return;
        }
        if (mCompleted)
        {
            return;
        }
        // Refreshed only while no request is outstanding, so during a wait it holds the time of
        // the tick that sent the request.
        mLastTime = Now;
        var settings = ConnectHelper.connectParams;
        switch (mStep)
        {
            case STEP_ROLES:
                mSending = true;
                ProtoHelper.GetRoles(ServerId(settings));
                break;
            case STEP_CREATE:
                mSending = true;
                ProtoHelper.CreatePlayer(settings.rolename, settings.prof, ServerId(settings), settings.isAutoCreate);
                // The flag goes out with one create request only; a later one sends false unless
                // it is set again.
                settings.isAutoCreate = false;
                break;
            case STEP_CREATED:
                if (mProtoData is PlayerProto created)
                {
                    mPlayerId = created.player.playerId;
                    mStep = STEP_LOGIN;
                }
                break;
            case STEP_LOGIN:
                LoginRole(login, settings);
                break;
            case STEP_LOGGED_IN:
                mCompleted = true;
                login.isLogicLogined = true;
                break;
            case STEP_ERROR:
                // The code stays 0 when no reply is stored; OnEnterGameError is raised either way,
                // OnConnectInfo only with a reply.
                var code = (mProtoData as KvProto)?.retCode ?? 0;
                if (mProtoData is KvProto)
                {
                    EventDispatcher.Instance.Execute(KvEventType.OnConnectInfo, (long)code);
                    LogHelper.Warning("login error, code: " + code.ToString(CultureInfo.InvariantCulture));
                }
                EventDispatcher.Instance.Execute(KvEventType.OnEnterGameError, (long)code);
                mCompleted = true;
                break;
            case STEP_NO_ROLE:
                LogHelper.Warning("login error, parse data error");
                mCompleted = true;
                EventDispatcher.Instance.Execute(KvEventType.OnEnterGameError, 0L);
                break;
        }
    }

    /// <summary>
    /// Copies the first listed role of the configured profession into playerInfo: with professions
    /// 1, 2, 2 and prof 2, the second entry wins. Without a match, mPlayerId keeps the id set by
    /// STEP_CREATED, or 0, which leads to STEP_NO_ROLE without sending anything.
    /// </summary>
    private void LoginRole(LoginManager login, ConnectParams settings)
    {
        mSending = true;
        var info = login.playerInfo;
        info.Clear();
        foreach (var role in login.playerList)
        {
            if (role.prof != settings.prof)
            {
                continue;
            }
            info.playerId = role.playerId;
            info.name = role.name;
            info.prof = role.prof;
            info.level = role.level;
            info.mapId = role.sceneId;
            info.registTime = role.registTime;
            info.illuId = role.illuId;
            info.dungeonId = 0;
            mPlayerId = role.playerId;
            break;
        }
        if (mPlayerId <= 0)
        {
            mSending = false;
            mStep = STEP_NO_ROLE;
            return;
        }
        ProtoHelper.LoginPlayer(mPlayerId);
    }

    /// <summary>
    /// "12" gives 12; null or text that is not an integer gives 0.
    /// </summary>
    private static int ServerId(ConnectParams settings) =>
        int.TryParse(settings.serverId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;

    private void OnReply(string name, KvProto proto)
    {
        LogHelper.Info("recv proto name:" + name);
        // Cleared for failures too, otherwise DoLoop would never reach STEP_ERROR.
        mSending = false;
        mProtoData = proto;
    }

    private void OnGetRoles(KvProto proto)
    {
        OnReply("getRoles", proto);
        if (!proto.IsSuccess())
        {
            mStep = STEP_ERROR;
            return;
        }
        // The step is still STEP_ROLES here, so only the pause below keeps the next tick from
        // fetching and appending the list again.
        var login = LoginManager.Instance;
        login.isRolesFetched = true;
        login.playerList.AddRange(((PlayerlistProto)proto).players);
        // Waits here until the login manager's EnterGame picks the next step.
        isPaused = true;
    }

    private void OnCreatePlayer(KvProto proto)
    {
        OnReply("createPlayer", proto);
        if (!proto.IsSuccess())
        {
            mStep = STEP_ERROR;
            return;
        }
        var login = LoginManager.Instance;
        var role = ((PlayerProto)proto).player;
        // Must be in the list before STEP_LOGIN, because LoginRole fills playerInfo from there.
        login.playerList.Add(role);
        login.platform.SubmitGameData(2, role.playerId, role.prof, role.name ?? string.Empty, role.level, role.registTime,
            login.appBridge.GetProfSex(role.prof), "无", 0, 0, null);
        mStep = STEP_CREATED;
    }

    private void OnLoginPlayer(KvProto proto)
    {
        OnReply("loginPlayer", proto);
        mStep = proto.IsSuccess() ? STEP_LOGGED_IN : STEP_ERROR;
    }
}
