using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The platform outside the manager registry (tests): no PC-hall channel, no SDK; web pages open in the system browser.</summary>
public class DesktopAppPlatform : IAppPlatform
{
    public virtual bool GetIsQQHall() => false;

    public virtual bool IS_FLASH_CHANNEL => false;

    public virtual bool IS_360_CHANNEL => false;

    public virtual bool IS_IQIYI_CHANNEL => false;

    public virtual bool IS_YY_CHANNEL => false;

    public virtual string mSdkChannekKey => string.Empty;

    public virtual string systemKey => string.Empty;

    public JsonData? auditSpecialData { get; private set; }

    public virtual string GetAppStoreUrl(ulong appId) => string.Empty;

    public virtual void LoadUrlView(string url) => Application.OpenUrl(url);

    public virtual void SetAuditSpecialData(JsonData? data) => auditSpecialData = data;

    public virtual void ExitGame()
    {
    }
}
