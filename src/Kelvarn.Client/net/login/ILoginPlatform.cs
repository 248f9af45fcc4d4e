namespace Kelvarn;

/// <summary>What the login flow needs of the platform layer (channel SDK and analytics).</summary>
public interface ILoginPlatform
{
    /// <summary>A copy of the channel SDK's login result.</summary>
    U8LoginResult GetLoginResult();

    /// <summary>Lets the platform check (and replace) the user id in the connection settings.</summary>
    void CheckUserId();

    string GetSimulatorCode();

    string GetJailBreakCode();

    bool IsWindowsChannel();

    /// <summary>Role data for the channel SDK (type 2 after a role is created).</summary>
    void SubmitGameData(int dataType, long playerId, int prof, string playerName, int level, long regTime, int sex,
        string partyName, int vipLevel, long diamond, IReadOnlyDictionary<string, string>? extra);

    /// <summary>A game event of the logged-in role for the channel SDK.</summary>
    void SubmitGameData(int dataType, IReadOnlyDictionary<string, string>? extra);

    /// <summary>Tells the analytics service of the logout.</summary>
    void ReportLogout();
}
