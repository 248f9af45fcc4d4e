namespace Kelvarn.Game;

/// <summary>What the application manager needs of the channel-SDK manager beyond the shell's platform service.</summary>
public interface IAppPlatform
{
    bool GetIsQQHall();

    bool IS_FLASH_CHANNEL { get; }

    bool IS_360_CHANNEL { get; }

    bool IS_IQIYI_CHANNEL { get; }

    bool IS_YY_CHANNEL { get; }

    /// <summary>The channel key the SDK reported; empty when none.</summary>
    string mSdkChannekKey { get; }

    /// <summary>The system part of the channel data ("appstore" on the store build).</summary>
    string systemKey { get; }

    string GetAppStoreUrl(ulong appId);

    /// <summary>Opens a web page in the platform's web view.</summary>
    void LoadUrlView(string url);

    void SetAuditSpecialData(JsonData? data);

    /// <summary>Leaves the application through the SDK.</summary>
    void ExitGame();
}
