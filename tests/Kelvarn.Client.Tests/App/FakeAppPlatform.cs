/*
 * Lets a test choose the channel flags and keys that platform code reads. The overrides read the
 * settable properties at each call, so a change takes effect at once, and opened addresses are
 * only noted in a list.
 */
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

internal sealed class FakeAppPlatform : DesktopAppPlatform
{
    public bool Is360 { get; set; }

    public bool IsFlash { get; set; }

    public string SystemKey { get; set; } = string.Empty;

    public string SdkChannel { get; set; } = string.Empty;

    public List<string> OpenedUrls { get; } = new();

    public override bool IS_360_CHANNEL => Is360;

    public override bool IS_FLASH_CHANNEL => IsFlash;

    public override string systemKey => SystemKey;

    public override string mSdkChannekKey => SdkChannel;

    public override string GetAppStoreUrl(ulong appId) => "https://store.example/app/" + appId;

    public override void LoadUrlView(string url) => OpenedUrls.Add(url);
}
