/*
 * Stands in for the application shell, the platform and the script side in login tests. One object
 * serves all four interfaces, so the calls it records share one list and a test can check their
 * order across interfaces. Queries answer from settable members or fixed values, and script
 * replies are kept with their session number.
 */
namespace Kelvarn.Client.Tests.Net;

/// <summary>Records what the login flow asks of the application shell, the platform and the scripts.</summary>
internal sealed class FakeLoginShell : ILoginAppBridge, ILoginPlatform, INetAppBridge, INetScriptBridge
{
    public readonly List<string> Calls = new();
    public readonly List<(int Session, byte[] Body)> ScriptReplies = new();
    public U8LoginResult Result = new() { channelKey = "publish", timestamp = "0", serverSign = "12345", deviceId = "dev-1" };
    public bool SimulatorLogin { get; set; }
    public bool JailBreakLogin { get; set; }
    public string SimulatorCode = "1";
    public string JailBreakCode = "1";
    public int ConfigLevel { get; set; }
    public bool WindowsChannel { get; set; }
    public Action<int>? OnScriptReply { get; set; }

    /// <summary>
    /// Compares the whole text, arguments included: "Relogin(False)" is counted, "Relogin" is not.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    /// <summary>
    /// These two versions appear as 12_3 in the text LoginManagerTests expects from BuildExtra.
    /// </summary>
    public int GetUseResVersion() => 12;
    public int GetCodeVersion() => 3;
    public void Relogin(bool bReset) => Calls.Add("Relogin(" + bReset + ")");
    public void OpenAppUpdatedUrl() => Calls.Add("OpenAppUpdatedUrl");
    public void ShowRestartPanel() => Calls.Add("ShowRestartPanel");
    public int GetConfigLevel() => ConfigLevel;
    public int GetProfSex(int prof) => 2;
    public void ClearLangId() => Calls.Add("ClearLangId");

    public U8LoginResult GetLoginResult() => Result;
    public void CheckUserId() => Calls.Add("CheckUserId");
    public string GetSimulatorCode() => SimulatorCode;
    public string GetJailBreakCode() => JailBreakCode;
    public bool IsWindowsChannel() => WindowsChannel;

    /// <summary>
    /// level, regTime, vipLevel, diamond and extra are left out of the record, so a test cannot
    /// check them through Calls.
    /// </summary>
    public void SubmitGameData(int dataType, long playerId, int prof, string playerName, int level, long regTime, int sex,
        string partyName, int vipLevel, long diamond, IReadOnlyDictionary<string, string>? extra) =>
        Calls.Add("SubmitGameData(" + dataType + "," + playerId + "," + prof + "," + playerName + "," + sex + "," + partyName + ")");

    public void SubmitGameData(int dataType, IReadOnlyDictionary<string, string>? extra) => Calls.Add("SubmitGameData(" + dataType + ")");
    public void ReportLogout() => Calls.Add("ReportLogout");

    public bool IsGameContext { get; set; }
    public bool IsSceneChanging { get; set; }
    public void ShowNotReachablePanel() => Calls.Add("ShowNotReachablePanel");
    public void ShowNetworkError() => Calls.Add("ShowNetworkError");

    public void DoProto(int sid, ByteBuf data)
    {
        // The readable bytes are copied out before the buffer is released, so the reply outlives
        // it. The callback comes last and already finds the reply in the list.
        ScriptReplies.Add((sid, data.GetRaw().AsSpan(data.ReaderIndex(), data.ReadableBytes()).ToArray()));
        ByteBuf.Release(data);
        OnScriptReply?.Invoke(sid);
    }
}
