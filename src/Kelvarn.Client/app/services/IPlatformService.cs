namespace Kelvarn.Game;

/// <summary>What the shell needs of the channel-SDK manager (the platform manager; a local stand-in in tests).</summary>
public interface IPlatformService
{
    /// <summary>Base address of the central server, ending with "/".</summary>
    string serverKey { get; }

    /// <summary>Channel key naming the version file and the server list.</summary>
    string mChannelKey { get; }

    bool IS_DEFAULT_CHANNEL { get; }

    bool IS_EXP_CHANNEL { get; }

    bool mSDKInited { get; }

    void InitPlatformHandler();

    void PreLoad();

    void DoLoad();

    void InitSdk();

    string GetHintMsg(string key);

    string GetAppParam(string key);

    void DoClean();

    /// <summary>The channel SDK's login succeeded.</summary>
    bool IsLogined();

    /// <summary>The account name for the login server on SDK channels.</summary>
    string GenUserId();

    /// <summary>Tells the channel SDK that the player entered a map.</summary>
    void PostLogin()
    {
    }

    /// <summary>Tells the channel SDK of an update step before any role exists (19 start, 20 end).</summary>
    void NewSubmitGameData(int dataType)
    {
    }

    /// <summary>Passes the chosen server to the channel SDK.</summary>
    void UpdateSDKParam(string serverId)
    {
    }
}
