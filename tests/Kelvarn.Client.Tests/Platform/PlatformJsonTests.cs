/*
 * Pins the exact JSON handed to the Java side and the order in which PlatformAndroid calls it, and
 * checks what PlatformDefault answers without an SDK. RecordingJavaBridge stands in for Java:
 * Answers holds return values, Failing names methods that throw, and Calls keeps each call as
 * text, failed ones included. AppFixture supplies the engine host and the log that some tests
 * read.
 */
using Kelvarn.Client.Tests.App;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Platform;

[Collection("Engine")]
public sealed class PlatformJsonTests
{
    /// <summary>
    /// Each row pairs the text produced with the text expected. Flags are written as "1" and "0",
    /// unset strings as null, and the Chinese name without escapes. chargeId and mapId are set but
    /// must not appear. The diamond value of 5000000000 does not fit 32 bits, so it also proves the
    /// field is written as a long.
    /// </summary>
    public static TheoryData<string, string> Texts() => new()
    {
        {
            PlatformJson.Init(new U8InitData { isAudit = true, reportUrl = "https://r/", channelKey = "a_b_c", deviceId = "d1" }),
            "{\"isAudit\":\"1\",\"reportUrl\":\"https://r/\",\"channelKey\":\"a_b_c\",\"deviceId\":\"d1\",\"extras\":null}"
        },
        { PlatformJson.Init(new U8InitData()), "{\"isAudit\":\"0\",\"reportUrl\":null,\"channelKey\":null,\"deviceId\":null,\"extras\":null}" },
        { PlatformJson.Login(false, true), "{\"useSDKRealName\":\"0\",\"useAntiAddiction\":\"1\"}" },
        {
            PlatformJson.Pay(new U8PayParams
            {
                userId = "u", serverId = "s", playerId = "p", playerName = "名字", playerLevel = "3", productId = "g1", productName = "gem",
                productDesc = "d", chargeId = 9, postAmount = "600", timestamp = "17", exchange = "10", serverName = "one",
            }),
            "{\"userId\":\"u\",\"playerName\":\"名字\",\"playerLevel\":\"3\",\"productId\":\"g1\",\"productName\":\"gem\",\"productDesc\":\"d\","
            + "\"serverId\":\"s\",\"postAmount\":\"600\",\"playerId\":\"p\",\"timestamp\":\"17\",\"custom\":null,\"exchange\":\"10\",\"serverName\":\"one\"}"
        },
        {
            PlatformJson.GameData(new U8ExtraGameData
            {
                dataType = U8ExtraGameData.TYPE_LEVEL_UP, roleID = "42", roleName = "hero", roleLevel = "7", serverID = 3, serverName = "one",
                registTime = 1700000000, changeTime = 1700000500, roleSex = "1", partyName = "", roleType = "2", vipLevel = 1,
                diamond = 5000000000, moneyType = "gem", mapId = "map-9",
            }),
            "{\"dataType\":4,\"roleID\":\"42\",\"roleName\":\"hero\",\"roleLevel\":\"7\",\"serverID\":3,\"serverName\":\"one\",\"registTime\":1700000000,"
            + "\"changeTime\":1700000500,\"custom\":null,\"roleSex\":\"1\",\"partyName\":\"\",\"roleType\":\"2\",\"vipLevel\":1,\"diamond\":5000000000,\"moneyType\":\"gem\"}"
        },
    };

    /// <summary>
    /// Texts are compared character by character, so key order and missing spaces matter, not just
    /// equal content.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void TheJavaSideGetsCompactJsonInItsKeyOrder(string text, string expected) => Assert.Equal(expected, text);

    [Fact]
    public void SdkWithoutLogoutOrExitIsOnlyAskedWhetherItSupportsThem()
    {
        using var fx = new AppFixture();
        var bridge = new RecordingJavaBridge();
        bridge.Answers["isSupportLogout"] = false;
        // A support question that throws counts as "no": the exception is logged, SDKExit returns
        // false and no exit call follows.
        bridge.Failing.Add("isSupportExit");
        var android = new PlatformAndroid(bridge);

        Assert.False(android.Logout());
        Assert.False(android.SDKExit());
        Assert.Equal(["isSupportLogout", "isSupportExit"], bridge.Calls);
        Assert.Contains(fx.Log, l => l.StartsWith("Exception: ", StringComparison.Ordinal) && l.Contains("isSupportExit failed"));

        bridge.Answers["isSupportLogout"] = true;
        Assert.True(android.Logout());
        // Skips the two calls recorded above. With support confirmed, the question is asked again
        // and then followed by logout.
        Assert.Equal(["isSupportLogout", "logout"], bridge.Calls.Skip(2));
    }

    [Fact]
    public void InitAndLoginCallTheActivityInOrderAndFailedCallsReachNoCaller()
    {
        using var fx = new AppFixture();
        var bridge = new RecordingJavaBridge();
        // The failing initSDK must not keep the setup call from following, and the failing
        // getDeviceInfo must come back as null instead of an exception.
        bridge.Failing.Add("initSDK");
        bridge.Failing.Add("getDeviceInfo");
        var android = new PlatformAndroid(bridge);
        // A static flag that Login turns into "useSDKRealName":"1". The finally block resets it
        // even when an assertion fails, so later tests do not inherit it.
        GlobalContext.isUseSDKRealName = true;
        try
        {
            android.Init(new U8InitData { channelKey = "a_b_c" });
            android.Login();
            Assert.Null(android.GetDeviceInfo());
        }
        finally
        {
            GlobalContext.isUseSDKRealName = false;
        }

        Assert.Equal(
            [
                "initSDK",
                "setupWithParams({\"isAudit\":\"0\",\"reportUrl\":null,\"channelKey\":\"a_b_c\",\"deviceId\":null,\"extras\":null})",
                "setupWithParams({\"useSDKRealName\":\"1\",\"useAntiAddiction\":\"0\"})",
                "login",
                "getDeviceInfo",
            ], bridge.Calls);
        Assert.Contains("Log: platform android init", fx.Log);
        Assert.Contains("Log: call login ...", fx.Log);
    }

    [Fact]
    public void NotchSizesReadZeroUntilTheUtilityReportsItsStart()
    {
        using var fx = new AppFixture();
        var bridge = new RecordingJavaBridge();
        // Static calls are recorded and answered under the class name, a dot and the method name.
        const string notch = PlatformAndroid.NOTCH_CLASS + ".";
        bridge.Answers[notch + "isInitDone"] = false;
        bridge.Answers[notch + "hasNotch"] = true;
        bridge.Answers[notch + "getNotchHeight"] = 88;
        bridge.Answers[notch + "getSafeBottomHeight"] = 34;
        // Reading the property makes sure the coroutine runner exists before the handler is built,
        // since waiting for the utility takes place over frames.
        _ = KvCoroutine.Instance;
        var android = new PlatformAndroid(bridge);

        // The bridge could already answer 88 and 34, but while isInitDone is false the sizes have
        // to stay 0. A few frames after it turns true they are read.
        fx.Host.RunFrames(5);
        Assert.Equal((0, 0), (android.GetNotchSize(), android.GetSafeBottomSize()));

        bridge.Answers[notch + "isInitDone"] = true;
        fx.Host.RunFrames(4);
        Assert.Equal((88, 34), (android.GetNotchSize(), android.GetSafeBottomSize()));
        Assert.True(android.mHasNotch);
    }

    [Fact]
    public void DesktopHandlerAnswersLocallyAndLeavesSdkOperationsUnimplemented()
    {
        using var fx = new AppFixture();
        var desktop = new PlatformDefault();
        Assert.Equal(("default", "1", "1", false), (desktop.GetDeviceInfo(), desktop.GetSimulatorCode(), desktop.GetJailBreakCode(), desktop.IsHairScreen()));
        // Operations that need an SDK throw on the desktop instead of returning a default, unlike
        // the device queries above.
        Assert.Throws<NotImplementedException>(desktop.Login);
        Assert.Throws<NotImplementedException>(() => desktop.GetServerId());
        desktop.CopyTextToClipboard("copied");
        Assert.Equal("copied", Clipboard.Text);
    }
}
