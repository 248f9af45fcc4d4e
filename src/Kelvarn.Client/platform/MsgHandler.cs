/*
 * Reads the launcher's account and port from the command line, then keeps one WebSocket to it. The
 * init method creates the socket and starts RunAsync, which connects and reads in the background
 * and posts every state change back through OnMain. OnOpen and OnClose maintain mIsConnectSucc and
 * raise ConnectionChanged; a listener can then call loginSuc to pass the signed account to
 * PlatformManager. Outgoing texts are chained through mSending, and closing waits behind that
 * chain, so the exit command leaves before the close frame.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// The link to the PC game-hall launcher: its account from the command line, its WebSocket on the loopback host,
/// the signed login it stands for, and the exit and web-window commands. Events are handled on the main thread.
/// </summary>
public partial class MsgHandler
{
    public const string EXIT_COMMAND = "{'cmd':'game_exit'}";

    // Quitting must not hang on a launcher that no longer reads.
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(1);

    private static readonly JsonWriterOptions CommandJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string CommandLine = string.Empty;
    public List<string> CommandLineArgs = new();
    public string openID = string.Empty;
    public string openKey = string.Empty;
    public string Pfkey = string.Empty;
    public int Port;
    public ClientWebSocket? webSocket;
    /// <summary>
    /// Set by OnOpen; cleared by OnClose, and already by StartClose so that no text is queued
    /// behind the close.
    /// </summary>
    public bool mIsConnectSucc;
    public string isShowCenter;
    public string isSwitchAccount;
    public string gameAppKey;
    public string userType;

    private SynchronizationContext? mMain;
    /// <summary>
    /// The last queued send. A WebSocket allows one outstanding send at a time, so each new send
    /// awaits this one first.
    /// </summary>
    private Task mSending = Task.CompletedTask;
    private CancellationTokenSource? mStop;

    public MsgHandler(string gameAppKey, string userType, string isShowCenter, string isSwitchAccount)
    {
        this.gameAppKey = gameAppKey;
        this.userType = userType;
        this.isShowCenter = isShowCenter;
        this.isSwitchAccount = isSwitchAccount;
        CommandLineArgs = Application.GetCommandLineArgs().ToList();
        CommandLine = string.Join(" ", CommandLineArgs);
        // Without any arguments the account stays empty and the port 0, but the game is not told
        // to quit.
        if (CommandLine.Length == 0)
        {
            return;
        }
        foreach (var arg in CommandLineArgs)
        {
            ReadArgument(arg);
        }
        // The constructor still returns normally after asking to quit, so the caller has to check
        // for quitting before it calls init.
        if (Port == 0 || openID.Length == 0)
        {
            LogHelper.Warning("the launcher gave no port or account: quitting");
            EngineObject.Alive(GlobalContext.appMgr)?.SetIsQuit(true);
            Application.Quit();
        }
    }

    /// <summary>Raised on the main thread after each open and close of the link.</summary>
    public event Action<bool>? ConnectionChanged;

    /// <summary>The launcher's address: loopback, the port, the open id as one escaped path segment.</summary>
    public Uri Address => new("ws://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/websocket/" + Uri.EscapeDataString(openID));

    /// <summary>
    /// Call on the main thread: the context captured here is where OnMain delivers events. A
    /// ClientWebSocket can connect only once, so each call makes a new one.
    /// </summary>
    public void init()
    {
        mMain = SynchronizationContext.Current ?? MainThread.Context;
        mStop = new CancellationTokenSource();
        webSocket = new ClientWebSocket();
        Connect();
    }

    public void Connect()
    {
        // Does nothing before init, or after finalize or Close has dropped the socket.
        if (webSocket == null || mStop == null)
        {
            return;
        }
        _ = RunAsync(webSocket, mStop.Token);
    }

    /// <summary>
    /// Keeps an open link. Otherwise a fresh socket takes over, and late events of the old one are
    /// turned away in OnOpen and OnClose.
    /// </summary>
    public void ReConnect()
    {
        if (webSocket != null && IsConnected())
        {
            return;
        }
        init();
    }

    public bool IsConnected() => webSocket != null && mIsConnectSucc;

    /// <summary>
    /// Closes without the exit command and without waiting. Clearing webSocket turns later sends
    /// into no-ops, while OnClose still accepts the old socket's end.
    /// </summary>
    public void finalize()
    {
        if (webSocket != null && IsConnected())
        {
            StartClose(webSocket);
        }
        webSocket = null;
    }

    /// <summary>Tells the launcher the game ends, then closes the link; waits a moment so the command leaves first.</summary>
    public void Close()
    {
        SendMessageToHall(EXIT_COMMAND);
        if (webSocket != null && IsConnected())
        {
            var closing = StartClose(webSocket);
            webSocket = null;
            try
            {
                // Blocks the calling thread. That works because SendAfter and CloseAfter await
                // with ConfigureAwait(false), so neither needs this thread to finish.
                closing.Wait(CloseWait);
            }
            catch (AggregateException)
            {
                // A launcher gone already needs no goodbye.
            }
        }
    }

    /// <summary>
    /// Texts sent while not connected are dropped, not kept for later. Call on the main thread
    /// only, as mSending is read and replaced without a lock.
    /// </summary>
    public void SendMessageToHall(string text)
    {
        if (webSocket == null || !IsConnected())
        {
            return;
        }
        var socket = webSocket;
        var previous = mSending;
        mSending = SendAfter(previous, socket, text);
    }

    /// <summary>The open-web command; width and height must be whole numbers, else nothing is sent.</summary>
    public void OpenWebWindow(string title, string url, string width, string height)
    {
        // Accepts "800" or "-1" but rejects "800.5" and " 800". Writing the parsed number back
        // also turns "0800" into 800, since JSON allows no leading zeros.
        if (!int.TryParse(width, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(height, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var h))
        {
            LogHelper.Warning("open web window: the size is not whole numbers: " + width + " x " + height);
            return;
        }
        // Caption and address pass through JsonText, which adds the quotes and escapes, so a quote
        // in a title cannot break the command.
        var text = "{\"cmd\":\"open_web\", \"caption\":" + JsonText(title) + ", \"url\":" + JsonText(url) + ", \"width\":"
            + w.ToString(CultureInfo.InvariantCulture) + ",\"height\":" + h.ToString(CultureInfo.InvariantCulture) + "}";
        SendMessageToHall(text);
    }

    public static string getMD5(string text) => CommonHelper.GetStringMD5(text);

    /// <summary>The launcher's account as a signed SDK login for the platform manager.</summary>
    public void loginSuc()
    {
        // Rounds to the nearest second, so 100.6 becomes 101. The same string is hashed and sent,
        // as the two must agree.
        var timestamp = Math.Round(DateTime.UtcNow.Subtract(DateTime.UnixEpoch).TotalSeconds).ToString(CultureInfo.InvariantCulture);
        // The order and spelling of these fields decide the hash. The app key goes into it but is
        // not among the values written below.
        var content = string.Format(CultureInfo.InvariantCulture, "gameAppkey={0}&userType={1}&openId={2}&timestamp={3}",
            gameAppKey, userType, openID, timestamp);
        var sign = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(content)));
        var json = PlatformJson.Write(w =>
        {
            // Only "0" switches this off; any other text, even an empty one, counts as on. The
            // same holds for isSwitchAccount.
            w.WriteBoolean("isShowCenter", isShowCenter != "0");
            w.WriteBoolean("isSuc", openID.Length > 0);
            w.WriteBoolean("isSwitchAccount", isSwitchAccount != "0");
            w.WriteString("openId", openID);
            w.WriteString("serverSign", sign);
            w.WriteString("timestamp", timestamp);
            w.WriteString("openKey", openKey);
            w.WriteString("userType", userType);
            w.WriteString("pfkey", Pfkey);
        });
        PlatformManager.Instance.OnLoginSuc(json);
    }

    public void OutputConsoleMsg(string text)
    {
    }

    public void HandleLog(string condition, string stackTrace, LogType type)
    {
    }

    public void OnDestroy()
    {
    }

    /// <summary>
    /// Matches by substring, and a later argument overwrites an earlier one.
    /// </summary>
    private void ReadArgument(string arg)
    {
        if (arg.Contains("port", StringComparison.Ordinal))
        {
            // Joins all digits of the argument, so "port=8080" gives 8080. No digits, or a number
            // too large for int, leaves Port as it was.
            var digits = new string(arg.Where(char.IsAsciiDigit).ToArray());
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var port))
            {
                Port = port;
            }
        }
        if (arg.Contains("id=", StringComparison.Ordinal))
        {
            openID = arg.Replace("id=", string.Empty, StringComparison.Ordinal);
        }
        // Must be tested before "key=", which "pfkey=" also contains: "pfkey=ab" would otherwise
        // set openKey to "pfab".
        if (arg.Contains("pfkey=", StringComparison.Ordinal))
        {
            Pfkey = arg.Replace("pfkey=", string.Empty, StringComparison.Ordinal);
        }
        else if (arg.Contains("key=", StringComparison.Ordinal))
        {
            openKey = arg.Replace("key=", string.Empty, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Serves one socket from connect to close. It continues on pool threads, so state changes and
    /// logging go through OnMain.
    /// </summary>
    private async Task RunAsync(ClientWebSocket socket, CancellationToken stop)
    {
        try
        {
            await socket.ConnectAsync(Address, stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            OnMain(() => LogHelper.Warning("launcher link error: " + e.Message));
            // A failed connect only logs: the link never opened, so ConnectionChanged is not
            // raised.
            return;
        }
        OnMain(() => OnOpen(socket));
        var buffer = new byte[4096];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                // What the launcher sends is not acted upon; reading keeps its close visible.
                var result = await socket.ReceiveAsync(buffer, stop).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            OnMain(() => LogHelper.Warning("launcher link error: " + e.Message));
        }
        // Reached after a normal close and after a failed read alike.
        OnMain(() => OnClose(socket));
    }

    private void OnOpen(ClientWebSocket socket)
    {
        // A socket replaced by ReConnect or dropped by finalize may still finish connecting; its
        // opening is ignored.
        if (socket != webSocket)
        {
            return;
        }
        // Set before the event, so that a listener can send at once.
        mIsConnectSucc = true;
        _ = ReportInfos();
        ConnectionChanged?.Invoke(true);
    }

    private void OnClose(ClientWebSocket socket)
    {
        // A null webSocket means this side closed the link, and that end is still announced. The
        // end of a socket that has since been replaced is not.
        if (socket != webSocket && webSocket != null)
        {
            return;
        }
        mIsConnectSucc = false;
        ConnectionChanged?.Invoke(false);
    }

    private Task StartClose(ClientWebSocket socket)
    {
        mIsConnectSucc = false;
        return CloseAfter(mSending, socket);
    }

    private static async Task SendAfter(Task previous, ClientWebSocket socket, string text)
    {
        // Cannot rethrow a dropped send: the expected failures are caught inside each link of the
        // chain, so one lost text does not block the next.
        await previous.ConfigureAwait(false);
        try
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            // A send on a link that just went away is dropped, as one while not connected is.
        }
    }

    private static async Task CloseAfter(Task sending, ClientWebSocket socket)
    {
        await sending.ConfigureAwait(false);
        try
        {
            // Sends the close frame without waiting for the reply, which the read loop in RunAsync
            // picks up.
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Already closed from the other side.
        }
    }

    private void OnMain(Action action)
    {
        var main = mMain;
        // No context was found in init, so the action runs directly on the current thread.
        if (main == null)
        {
            action();
            return;
        }
        main.Post(static s => ((Action)s!)(), action);
    }

    private static string JsonText(string? text)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, CommandJson))
        {
            writer.WriteStringValue(text ?? string.Empty);
        }
        // The stream's buffer may be longer than what was written, so only Length bytes are
        // decoded. The writer is disposed by then and has flushed.
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }
}
