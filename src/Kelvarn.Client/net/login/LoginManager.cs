using System.Globalization;
using System.Text;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// The login: the key exchange, proof and token on the login server, the subid, the secret and the
/// scramble key of logic packets, the logic server's answer to the handshake, the role list and the
/// chosen role, and the role steps driven every 10 ms. Main thread only.
/// </summary>
public class LoginManager : KvSingleton<LoginManager>
{
    public static readonly byte[] DEFAULT_KEY = new byte[8];

    /// <summary>Longest login line accepted; the server's lines are far shorter.</summary>
    public const int MAX_LINE_LENGTH = 8192;

    private const float ROLE_STEP_PERIOD = 0.01f;

    private int mStep;
    private string mChallenge = string.Empty;
    private string mClientKey = string.Empty;
    private string mSecret = string.Empty;
    private byte[] mCryptKey = DEFAULT_KEY;
    private int mCryptLen = 8;
    private int mSubid;
    private bool mIsRunning;
    private uint mTimerId;
    private bool isFirstConnectServer = true;
    private PlayerInfo mPlayerInfo = new();
    private bool mIsLogicLogined;
    private bool mIsLogicConnected;
    private LoginController? mLoginController;
    private readonly List<PlayerBrief> mPlayerList = new();
    private bool mIsRolesFetched;

    // Bytes of the login connection not yet ended by "\n": TCP may split or merge the server's lines.
    private readonly StringBuilder mPendingLine = new();
    private bool mLoginOpen = true;
    private ScheduleHandle? mTimer;
    private uint mLastTimerId;

    /// <summary>The platform layer (channel SDK, analytics).</summary>
    public ILoginPlatform platform { get; set; } = new DesktopLoginPlatform();

    /// <summary>The application shell's side of the login.</summary>
    public ILoginAppBridge appBridge { get; set; } = new DefaultLoginAppBridge();

    /// <summary>Clock of the role steps' time-out; replaced in tests before <see cref="UseClock"/>.</summary>
    internal TimeProvider Clock { get; private set; } = TimeProvider.System;

    public string secret => mSecret;

    public byte[] cryptKey => mCryptKey;

    public int cryptLen => mCryptLen;

    public int subid
    {
        get => mSubid;
        set => mSubid = value;
    }

    public int step => mStep;

    public bool isRunning => mIsRunning;

    public bool IsFirstConnectServer
    {
        get => isFirstConnectServer;
        set => isFirstConnectServer = value;
    }

    public PlayerInfo playerInfo => mPlayerInfo;

    public List<PlayerBrief> playerList => mPlayerList;

    public LoginController loginController => mLoginController!;

    public uint timerId => mTimerId;

    public bool isLogicLogined
    {
        get => !GlobalConstant.IS_NETWORK || mIsLogicLogined;
        set => mIsLogicLogined = value;
    }

    public bool isLogicConnected => !GlobalConstant.IS_NETWORK || mIsLogicConnected;

    public bool isRolesFetched
    {
        get => !GlobalConstant.IS_NETWORK || mIsRolesFetched;
        set => mIsRolesFetched = value;
    }

    protected override void Init()
    {
        mLoginController = new LoginController(Clock);
    }

    /// <summary>Makes the role steps use another clock (tests).</summary>
    internal void UseClock(TimeProvider clock)
    {
        Clock = clock;
        mLoginController = new LoginController(clock);
    }

    public bool IsLogined() => !GlobalConstant.IS_NETWORK || mSubid > 0;

    /// <summary>A new login connection starts with no half line from an earlier one.</summary>
    internal void BeginLoginConnection()
    {
        mPendingLine.Clear();
        mLoginOpen = true;
    }

    /// <summary>Bytes from the login server: every complete line is one step.</summary>
    public void OnRecvLogin(ByteBuf buf)
    {
        if (!mLoginOpen)
        {
            // The login step is over or the connection broke the protocol: nothing more is read from it.
            return;
        }
        mPendingLine.Append(Encoding.ASCII.GetString(buf.GetRaw(), buf.ReaderIndex(), buf.ReadableBytes()));
        // One copy per read; the lines are cut from it by position.
        var text = mPendingLine.ToString();
        var start = 0;
        while (mLoginOpen)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
            {
                break;
            }
            var line = text.Substring(start, end - start);
            start = end + 1;
            OnLoginLine(line);
        }
        if (!mLoginOpen)
        {
            mPendingLine.Clear();
            return;
        }
        mPendingLine.Remove(0, start);
        if (mPendingLine.Length > MAX_LINE_LENGTH)
        {
            FailLogin("login line too long: " + mPendingLine.Length.ToString(CultureInfo.InvariantCulture) + " bytes without a line end");
        }
    }

    // The first protocol error ends the login connection: it is closed, the rest is dropped unread
    // and the error is reported once.
    private void FailLogin(string? message)
    {
        if (message != null)
        {
            LogHelper.Error(message);
        }
        mLoginOpen = false;
        mPendingLine.Clear();
        NetworkManager.Instance.Disconnect();
        ConnectHelper.ShowNetworkError(true);
    }

    // One line without its line end.
    private void OnLoginLine(string line)
    {
        if (!CheckError(line, out _))
        {
            // Already logged as the server's refusal.
            FailLogin(null);
            return;
        }
        switch (mStep)
        {
            case 0:
                OnChallenge(line);
                break;
            case 1:
                OnExchange(line);
                break;
            case 2:
                // The login step ends here: what the server sends after this line is ignored.
                mLoginOpen = false;
                OnSubid(line);
                break;
        }
    }

    private void OnChallenge(string line)
    {
        mIsRolesFetched = false;
        mSubid = 0;
        var challenge = DecodeEightBytes(line);
        if (challenge == null)
        {
            FailLogin("login challenge is not 8 bytes");
            return;
        }
        mChallenge = challenge;
        mClientKey = LoginCrypt.randomkey();
        SendData(LoginCrypt.base64encode(LoginCrypt.dhexchange(mClientKey) ?? string.Empty));
        mStep = 1;
    }

    private void OnExchange(string line)
    {
        var value = DecodeEightBytes(line);
        var secret = value == null ? null : LoginCrypt.dhsecret(value, mClientKey);
        if (secret == null)
        {
            FailLogin("login exchange value is not valid");
            return;
        }
        mSecret = secret;
        mCryptKey = LoginCrypt.GetUniocdeBytes(mSecret);
        mCryptLen = mCryptKey.Length;
        SendData(LoginCrypt.base64encode(LoginCrypt.hmac64(mChallenge, mSecret) ?? string.Empty));
        var result = platform.GetLoginResult();
        var extra = BuildExtra(result);
        platform.CheckUserId();
        var token = BuildToken(ConnectHelper.connectParams.user, ConnectHelper.connectParams.GetDoor(), result, extra);
        SendData(LoginCrypt.base64encode(LoginCrypt.desencode(mSecret, token) ?? string.Empty));
        mStep = 2;
    }

    // The server's 8-byte value of a line as two-bytes-a-character text; null unless the line is Base64 of
    // exactly 8 bytes. The count is checked on the bytes: the text form would silently drop an odd last byte.
    private static string? DecodeEightBytes(string line)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(line);
        }
        catch (FormatException)
        {
            return null;
        }
        return bytes.Length == 8 ? LoginCrypt.GetUnicodeString(bytes) : null;
    }

    private void OnSubid(string line)
    {
        var code = line.Length >= 3 ? line.Substring(0, 3) : line;
        var rest = line.Length > 4 ? line.Substring(4) : string.Empty;
        if (code == "200")
        {
            mSubid = ParseSubid(rest);
            if (mSubid <= 0)
            {
                LogHelper.Warning("connect login failure: " + mSubid.ToString(CultureInfo.InvariantCulture));
                if (mSubid == LoginCode.VERSION_CODE_INVALID)
                {
                    appBridge.OpenAppUpdatedUrl();
                }
                else if (mSubid == LoginCode.VERSION_RES_INVALID)
                {
                    appBridge.ShowRestartPanel();
                }
                ResetParam(false);
            }
            else
            {
                LogHelper.Info("connect login success");
                EventDispatcher.Instance.Execute(KvEventType.OnLoginServerSuccess, (long)mSubid);
            }
        }
        else
        {
            ResetParam(true);
        }
        NetworkManager.Instance.Disconnect();
    }

    private static int ParseSubid(string base64)
    {
        try
        {
            var text = CryptHelper.Base64Decode(base64);
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
        }
        catch (FormatException)
        {
            LogHelper.Error("login subid is not Base64");
            return 0;
        }
    }

    /// <summary>The token's extra text: platform, open id, device, versions, sub-channel, device code.</summary>
    internal string BuildExtra(U8LoginResult result)
    {
        var deviceCode = "1";
        if (appBridge.SimulatorLogin)
        {
            deviceCode = platform.GetSimulatorCode();
        }
        if (deviceCode == "1" && appBridge.JailBreakLogin)
        {
            deviceCode = platform.GetJailBreakCode();
        }
        return string.Join("#",
            result.platformId.ToString(CultureInfo.InvariantCulture),
            string.IsNullOrEmpty(result.openId) ? "publish" : result.openId,
            result.deviceId ?? string.Empty,
            appBridge.GetUseResVersion().ToString(CultureInfo.InvariantCulture) + "_" + appBridge.GetCodeVersion().ToString(CultureInfo.InvariantCulture),
            string.IsNullOrEmpty(result.subChannelKey) ? "Null" : result.subChannelKey,
            deviceCode);
    }

    /// <summary>The plaintext of the DES token; every part is Base64 of its ASCII bytes.</summary>
    internal static string BuildToken(string? user, string door, U8LoginResult result, string extra)
    {
        return string.Format(CultureInfo.InvariantCulture, "{0}@{1}:{2}#{3}&{4}${5};{6}",
            B64(user), B64(door), B64(result.timestamp), B64(result.serverSign),
            B64(result.channelId.ToString(CultureInfo.InvariantCulture)), B64(result.channelKey), B64(extra));
    }

    private static string B64(string? text) => CryptHelper.Base64Encode(text ?? string.Empty);

    /// <summary>The logic server's answer to the handshake.</summary>
    public void OnRecvLogic(ByteBuf buf)
    {
        if (mIsLogicConnected)
        {
            return;
        }
        var text = Encoding.ASCII.GetString(buf.GetRaw(), buf.ReaderIndex(), buf.ReadableBytes());
        if (!text.StartsWith("200", StringComparison.Ordinal))
        {
            LogHelper.Warning("connect logic failure:" + LogHelper.PeerText(text));
            appBridge.Relogin(false);
            return;
        }
        mIsRolesFetched = false;
        mIsLogicLogined = false;
        mIsLogicConnected = true;
        mLoginController!.DoReset();
        StartTimer();
    }

    /// <summary>Sends the text and a line end on the current connection.</summary>
    public void SendData(string data)
    {
        NetworkManager.Instance.Send(Encoding.ASCII.GetBytes(data + "\n"), 0, false);
    }

    /// <summary>True without a space; otherwise whether the line begins with "200".</summary>
    public bool CheckError(string data, out string code)
    {
        code = "200";
        if (!data.Contains(' ', StringComparison.Ordinal))
        {
            return true;
        }
        code = data.Length >= 3 ? data.Substring(0, 3) : data;
        if (code == "200")
        {
            return true;
        }
        LogHelper.Warning("login failure: " + LogHelper.PeerText(data));
        return false;
    }

    public void ResetParam(bool flag)
    {
        mStep = 0;
        mChallenge = string.Empty;
        mClientKey = string.Empty;
        if (flag)
        {
            mSecret = string.Empty;
            mCryptKey = DEFAULT_KEY;
            mCryptLen = 8;
            mSubid = 0;
        }
    }

    /// <summary>Starts the role steps once the role list is there: log in an existing role or create it.</summary>
    public void EnterGame()
    {
        if (!GlobalConstant.IS_NETWORK)
        {
            int level;
            try
            {
                level = appBridge.GetConfigLevel();
            }
            catch (Exception e)
            {
                LogHelper.Exception(e);
                level = 0;
            }
            mPlayerInfo.level = Math.Max(1, level);
        }
        else
        {
            mIsRunning = true;
        }
        var controller = mLoginController!;
        controller.DoReset();
        controller.GoToStep(HasRole() ? LoginController.STEP_LOGIN : LoginController.STEP_CREATE);
        controller.isPaused = false;
        if (mIsRunning && mTimerId == 0)
        {
            StartTimer();
        }
    }

    public bool HasRole()
    {
        var name = ConnectHelper.connectParams.rolename;
        foreach (var role in mPlayerList)
        {
            if (role.name == name)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>One role step, on the timer.</summary>
    public void TryEnterLogic()
    {
        var controller = mLoginController!;
        controller.DoLoop();
        if (controller.IsCompleted())
        {
            Reset();
        }
    }

    private void StartTimer()
    {
        // One timer drives the steps: a second handshake answer must not add another.
        RemoveTimer();
        mTimer = ScheduleRepeating(TryEnterLogic, 0f, ROLE_STEP_PERIOD);
        mTimerId = ++mLastTimerId == 0 ? ++mLastTimerId : mLastTimerId;
    }

    private void RemoveTimer()
    {
        if (mTimer != null)
        {
            CancelSchedule(mTimer);
            mTimer = null;
        }
    }

    public void Reset()
    {
        RemoveTimer();
        mTimerId = 0;
        mLoginController?.DoReset();
        mIsRunning = false;
    }

    public void Stop()
    {
        Reset();
        mIsLogicConnected = false;
    }

    public override void DoClean()
    {
        Reset();
        mIsLogicConnected = false;
        ResetParam(true);
        mTimerId = 0;
        mPlayerInfo.Clear();
        mPlayerList.Clear();
        mPendingLine.Clear();
        mLoginOpen = true;
    }
}
