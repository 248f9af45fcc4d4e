/*
 * Tests PlatformManager's choice of channel and server, its handling of login results, and its
 * fallbacks when the SDK fails. Each test builds a PlatformWorld from a platform configuration
 * text, acts on w.Manager, and then reads the manager's state, the calls on the recording bridge
 * and the log. Where channel data matters, DoLoad runs first, because it splits the channel key
 * into its parts. Login texts can replace, clear or leave the stored result, and several tests
 * depend on which of these happens.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Platform;

[Collection("Engine")]
public sealed class PlatformManagerTests
{
    /// <summary>
    /// A missing key and an empty one both fall back to "publish".
    /// </summary>
    [Theory]
    [InlineData("{}", "publish")]
    [InlineData("{\"channelKey\":\"\"}", "publish")]
    [InlineData("{\"channelKey\":\"exp_test\"}", "exp_test")]
    public void DefaultAndExperienceChannelsSkipTheSdkAndCarryThePlaceholderSign(string platform, string channel)
    {
        using var w = new PlatformWorld(platform);
        var m = w.Manager;

        m.Login();
        m.Logout();
        Assert.False(m.Exit());
        // An empty list means that not even the support questions were asked.
        Assert.Empty(w.Bridge.Calls);
        Assert.Equal(channel, m.GetChannelKey());
        var result = m.GetLoginResult();
        Assert.Equal(("0", PlatformSettings.DefaultLoginSign), (result.timestamp, result.serverSign));
        Assert.False(m.IsLogined());
    }

    [Fact]
    public void TheExperienceChannelStillSwitchesAccountsAndShowsTheCentreWhenTheLoginAllowsIt()
    {
        using var w = new PlatformWorld("{\"channelKey\":\"exp_test\"}");
        var m = w.Manager;
        w.Bridge.Answers["isSupportLogout"] = true;
        w.Bridge.Answers["isSupportAccountCenter"] = true;

        m.SwitchAccount();
        m.ShowAccountCenter();
        // Until a login result allows them, both actions stop before the bridge, although it would
        // answer that they are supported.
        Assert.Empty(w.Bridge.Calls);

        // Flags may come as JSON booleans or as text such as "True". Switching accounts then means
        // a logout followed by a full login, setup call included.
        Assert.True(m.ParseLoginResult("{\"isSuc\":true,\"isSwitchAccount\":true,\"isShowCenter\":\"True\"}"));
        m.SwitchAccount();
        m.ShowAccountCenter();
        Assert.Equal(["isSupportLogout", "logout", "setupWithParams({\"useSDKRealName\":\"0\",\"useAntiAddiction\":\"0\"})", "login",
            "isSupportAccountCenter", "showAccountCenter"], w.Bridge.Calls);
    }

    /// <summary>
    /// "a_b" has two parts and the empty key has none to use, so the configured key stays. "x_y_z"
    /// has three and replaces it, in the platform configuration as well.
    /// </summary>
    [Theory]
    [InlineData("a_b", "kv_android_hw")]
    [InlineData("x_y_z", "x_y_z")]
    [InlineData("", "kv_android_hw")]
    public void OnlyAThreePartSdkChannelKeyReplacesTheConfiguredOneAndTheFlagsStay(string sdkKey, string channel)
    {
        using var w = new PlatformWorld("{\"channelKey\":\"kv_android_hw\"}");
        var m = w.Manager;
        // The SDK's key has to arrive before DoLoad, so that the channel data is built from the
        // key that won.
        m.OnInitSuc("{\"channelKey\":\"" + sdkKey + "\"}");
        m.DoLoad();

        Assert.True(m.IsInited());
        Assert.Equal(channel, m.GetChannelKey());
        Assert.Equal(channel, LogManager.Instance.GetPlatFormCfg().GetValue("channelKey"));
        Assert.False(m.IS_DEFAULT_CHANNEL);
        var data = m.GetChannelData();
        Assert.Equal(channel.Split('_'), new[] { data.platformKey, data.systemKey, data.platformName });
    }

    [Fact]
    public void ANonDefaultChannelKeyOfTwoPartsIsReportedAndLeavesTheChannelData()
    {
        using var w = new PlatformWorld("{\"channelKey\":\"a_b\"}");
        w.Manager.DoLoad();

        Assert.Contains("Error: parse channel key failure.", w.Log);
        Assert.Null(w.Manager.GetChannelData().platformKey);
    }

    [Fact]
    public void AMalformedPlatformIdReadsAsUnknownAndTheStartGoesOn()
    {
        // The bad platformId costs only a warning and the value -1. The server key is still read,
        // so start-up is not cut short.
        using var w = new PlatformWorld("{\"channelKey\":\"a_b_c\",\"platformId\":\"seven\",\"serverKey\":\"http://127.0.0.1:1/\"}");

        Assert.Equal(-1, w.Manager.GetPlatformId());
        Assert.Contains(w.Log, l => l.StartsWith("Warning: platformId is no integer", StringComparison.Ordinal));
        Assert.Equal("http://127.0.0.1:1/", w.Manager.serverKey);
    }

    /// <summary>
    /// In the first row serverKey_TW has no matching channelKey_TW, so neither value changes. The
    /// second row has both and switches both. CN keeps the plain keys even with a complete pair.
    /// </summary>
    [Theory]
    [InlineData("{\"appRegion\":\"TW\",\"serverKey\":\"http://cn/\",\"serverKey_TW\":\"http://tw/\"}", "http://cn/", "publish")]
    [InlineData("{\"appRegion\":\"TW\",\"serverKey\":\"http://cn/\",\"serverKey_TW\":\"http://tw/\",\"channelKey_TW\":\"publish_gat\"}", "http://tw/", "publish_gat")]
    [InlineData("{\"appRegion\":\"CN\",\"serverKey\":\"http://cn/\",\"serverKey_CN\":\"http://x/\",\"channelKey_CN\":\"publish_x\"}", "http://cn/", "publish")]
    public void PerLanguageKeysOfADefaultChannelAreUsedOnlyInPairs(string platform, string server, string channel)
    {
        using var w = new PlatformWorld(platform);

        Assert.Equal((server, channel), (w.Manager.serverKey, w.Manager.GetChannelKey()));
    }

    /// <summary>
    /// The columns are the text, whether it is taken, then isSuc and the channel id afterwards.
    /// Text that is no JSON object leaves the earlier login untouched (true, 3). An object with an
    /// unreadable value is refused and clears the result (false, 0), so no success is left with
    /// half its fields. An empty userType counts as 0.
    /// </summary>
    public static TheoryData<string, bool, bool, int> LoginTexts() => new()
    {
        { "[1,2]", false, true, 3 },
        { "no json", false, true, 3 },
        { "{\"isSuc\":\"yes\"}", false, false, 0 },
        { "{\"isSuc\":true,\"isSwitchAccount\":\"maybe\"}", false, false, 0 },
        { "{\"isSuc\":true,\"userType\":\"x1\"}", false, false, 0 },
        { "{\"isSuc\":\"TRUE\",\"userType\":12,\"openId\":\"o\"}", true, true, 12 },
        { "{\"isSuc\":true,\"userType\":\"\"}", true, true, 0 },
    };

    [Theory]
    [MemberData(nameof(LoginTexts))]
    public void LoginTextsAreTakenOrRefusedWithoutLeavingAHalfSuccess(string text, bool taken, bool isSuc, int channelId)
    {
        using var w = new PlatformWorld("{\"channelKey\":\"a_b_c\"}");
        var m = w.Manager;
        m.DoLoad();
        // Gives the manager an earlier login, so that a result left alone can be told from one
        // that was cleared.
        Assert.True(m.ParseLoginResult("{\"isSuc\":true,\"userType\":3,\"openId\":\"before\"}"));

        Assert.Equal(taken, m.ParseLoginResult(text));
        var result = m.GetLoginResult();
        Assert.Equal((isSuc, channelId), (result.isSuc, result.channelId));
        Assert.StartsWith(channelId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "a", m.GenUserId());
    }

    [Fact]
    public void ForcedUserIdsOfTheAuditDataWinUnlessEmpty()
    {
        using var w = new PlatformWorld("{\"channelKey\":\"a_b_c\"}");
        var m = w.Manager;
        m.DoLoad();
        m.ParseLoginResult("{\"isSuc\":true,\"userType\":5,\"openId\":\"o1\"}");

        // The forced id is looked up by channel key. Data without forceUserId keeps the earlier
        // one, while an empty string removes it and brings back the built id "5ao1": channel id 5,
        // "a" and open id "o1". A list in place of the object changes nothing.
        m.SetAuditSpecialData(JsonData.Parse("{\"forceUserId\":{\"a_b_c\":\"auditor\"}}"));
        Assert.Equal("auditor", m.GenUserId());
        Assert.Contains("Log: force channelKey: a_b_c userid: auditor", w.Log);
        m.SetAuditSpecialData(JsonData.Parse("{\"other\":1}"));
        Assert.Equal("auditor", m.GenUserId());
        m.SetAuditSpecialData(JsonData.Parse("{\"forceUserId\":{\"a_b_c\":\"\"}}"));
        Assert.Equal("5ao1", m.GenUserId());
        m.SetAuditSpecialData(JsonData.Parse("{\"forceUserId\":[]}"));
        Assert.Equal("5ao1", m.GenUserId());
    }

    [Fact]
    public void CredentialsOfARefusedLoginTextAreMaskedInTheLog()
    {
        using var w = new PlatformWorld("{\"channelKey\":\"a_b_c\"}");
        // The value "yes" is no valid flag, so the text is refused and written to the error log.
        // The three credentials have to be masked there, while the rest stays readable for
        // diagnosis.
        w.Manager.OnLoginSuc("{\"serverSign\":\"S3CRET\",\"openKey\":\"K3Y\",\"pfkey\":\"PF\",\"isSuc\":\"yes\"}");

        var line = Assert.Single(w.Log, l => l.StartsWith("Error: parse login result error.", StringComparison.Ordinal));
        Assert.Equal("Error: parse login result error.{\"serverSign\":\"***\",\"openKey\":\"***\",\"pfkey\":\"***\",\"isSuc\":\"yes\"}", line);
        Assert.DoesNotContain(w.Log, l => l.Contains("S3CRET") || l.Contains("K3Y"));
    }

    [Fact]
    public void GuardedQueriesOfAFailingSdkWarnAndFallBack()
    {
        using var w = new PlatformWorld("{\"channelKey\":\"a_b_c\"}");
        var m = w.Manager;
        w.Bridge.Answers["isHairScreen"] = true;

        // This is the four-letter text "null", not a null reference.
        Assert.Equal("null", m.RealNameQuery());
        Assert.Equal("null", m.RealNameRegister("id", "name"));
        Assert.Equal(string.Empty, m.GetUserInfo());
        Assert.True(m.IsHairScreen());
        Assert.Equal(0, m.GetSafeBottomSize());
        m.FilterString("text", 1, null);
        // Only the two real-name queries warn. The user info, the bottom size and the filter call
        // with a null last argument fall back without a warning.
        Assert.Equal(["Warning: RealNameQuery interface error!!", "Warning: RealNameRegister interface error!!"],
            w.Log.Where(l => l.StartsWith("Warning: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void HintTextsFollowTheLanguageAndAMissingFileIsTriedAgain()
    {
        using var w = new PlatformWorld("{\"channelKey\":\"publish\",\"appRegion\":\"EN\"}");
        var path = Path.Combine(Application.StreamingAssetsPath, PlatformManager.HINT_MSG_PATH);
        var text = File.ReadAllText(path);
        // With the file gone the hint is empty. That failure must not be remembered, so the same
        // manager finds the text once the file is back.
        File.Delete(path);
        Assert.Equal(string.Empty, w.Manager.GetHintMsg("136"));

        File.WriteAllText(path, text);
        Assert.Equal("The channel SDK takes long to start.", w.Manager.GetHintMsg("136"));
        // An unknown id gives an empty text even when the file is loaded.
        Assert.Equal(string.Empty, w.Manager.GetHintMsg("99999"));
    }
}
