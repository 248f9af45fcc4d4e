namespace Kelvarn;

public partial class PlatformManager
{
    // Role data for the channel SDK is submitted by the pay and role-data operations, which are not built yet.
    void ILoginPlatform.SubmitGameData(int dataType, long playerId, int prof, string playerName, int level, long regTime, int sex,
        string partyName, int vipLevel, long diamond, Dictionary<string, object>? extra)
    {
    }

    void ILoginPlatform.SubmitGameData(int dataType, Dictionary<string, object>? extra)
    {
    }

    void ILoginPlatform.ReportLogout() => ReportMgr.OnLogout();
}
