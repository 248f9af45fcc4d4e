/*
 * Exercises the texts and version data the client reads at start-up: hint files, language id,
 * reload size, version file, expiry key and encrypted audit texts. Tests that reach the engine's
 * singletons open an AppFixture first; its Local.HintFiles supplies hint files by name and its Log
 * collects the warnings and errors that the asserts read. Much of what is tested is static state,
 * such as PATHCH_SIZE, IvDigits and the stored language, so a test that sets it also puts it back,
 * and one added here must do the same.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that share the
/// engine's singletons from running at the same time.
/// </summary>
[Collection("Engine")]
public sealed class HintAndVersionFileTests
{
    [Fact]
    public async Task HintFileKeepsFirstOfRepeatsSkipsBadMembersAndZero()
    {
        using var fx = new AppFixture();
        var lang = LangManager.Instance;
        // Asked before any load: an unknown code gives a fallback text that holds the code, not an
        // exception or null.
        Assert.Equal("unknown message code: #999", lang.GetText(999));
        ResourceDefine.Init();
        // Of these members only 10 and 111 survive, hence the count of 2: the second "10" loses to
        // the first, "--" and "-3" are not codes, "0" is dropped, and 12 has a number where a text
        // is needed.
        fx.Local.HintFiles["main"] = "{\"10\":\"first\",\"--\":\"note\",\"10\":\"second\",\"0\":\"zero\",\"-3\":\"neg\",\"12\":5,\"111\":\"file {0}\"}";
        await lang.DoLoad();
        Assert.Equal("first", lang.GetText(10));
        Assert.Equal("file a.json", lang.GetTextFormat(111, "a.json"));
        Assert.Equal("unknown message code: #12", lang.GetText(12));
        Assert.Equal(2, lang.Count);
        Assert.Single(fx.Log, l => l == "Warning: repeat message code: 10");
        Assert.Contains("Warning: hint member is not a message code: -3", fx.Log);
        Assert.Contains("Warning: hint member is not a text: 12", fx.Log);

        // An array is valid JSON but has no members to read, so the load ends in a logged error
        // and DoLoad still completes.
        fx.Local.HintFiles["main"] = "[1,2]";
        await lang.DoLoad();
        Assert.Contains("Warning: load hint file error: main", fx.Log);
        // Another file being present does not help: "main" is the name looked up, and its absence
        // has a message of its own.
        fx.Local.HintFiles.Remove("main");
        fx.Local.HintFiles["other"] = "{}";
        await lang.DoLoad();
        Assert.Contains("Warning: load hint file error: strLine null main", fx.Log);
    }

    [Fact]
    public async Task TheSampleHintsAreEnglishByDefaultAndChineseForTheCnRegionOrTheStoredChoice()
    {
        using var fx = new AppFixture();
        ResourceDefine.Init();
        var lang = LangManager.Instance;
        var platform = LogManager.Instance.GetPlatFormCfg();
        // The sample platform configuration names the region.
        File.Copy(Path.Combine(AppFixture.ContentRoot, "streaming", "platform.txt"), Path.Combine(Application.StreamingAssetsPath, "platform.txt"), true);
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Application.StreamingAssetsPath, "platform.txt"))))
        {
            // Carries just the region from the copied file into the live configuration, which is
            // where the language id is taken from when no choice is stored.
            platform.SetValue("appRegion", doc.RootElement.GetProperty("appRegion").GetString()!);
        }
        // Drops the id held in memory, so that the region set above decides the language and not
        // an id left from earlier.
        LangVersionHelper.ClearLangId();
        await lang.DoLoad();
        Assert.Equal(("Loading the resources", "The scene does not exist or cannot load. Log in again"), (lang.GetText(MessageCode.COMMON_LOAD_RESOURCES), lang.GetText(MessageCode.COMMON_SCENE_NOT_EXISTED)));
        Assert.Equal(("Retry", "Quit", "OK"), (fx.Local.GetHintMsg(HintMsgTable.Retry), fx.Local.GetHintMsg(HintMsgTable.Quit), fx.Local.GetHintMsg(HintMsgTable.Ok)));

        try
        {
            // The player's choice, stored by the scripts, picks the CN texts whatever the build's region.
            LangVersionHelper.SetLangId("cn");
            await lang.DoLoad();
            Assert.Equal(("正在加载资源", "场景不存在或无法加载，请重新登录"), (lang.GetText(MessageCode.COMMON_LOAD_RESOURCES), lang.GetText(MessageCode.COMMON_SCENE_NOT_EXISTED)));
            Assert.Equal(("重试", "退出", "确定"), (fx.Local.GetHintMsg(HintMsgTable.Retry), fx.Local.GetHintMsg(HintMsgTable.Quit), fx.Local.GetHintMsg(HintMsgTable.Ok)));

            // A region without texts of its own reads the default ones.
            LangVersionHelper.SetLangId("tw");
            await lang.DoLoad();
            Assert.Equal("Loading the resources", lang.GetText(MessageCode.COMMON_LOAD_RESOURCES));
            Assert.Equal("Retry", fx.Local.GetHintMsg(HintMsgTable.Retry));
        }
        finally
        {
            // The choice lives in two places, the stored preference and the id in memory. Both are
            // cleared, or "tw" would carry over into later tests.
            Preferences.DeleteKey(LangVersionHelper.localCacheKey);
            LangVersionHelper.ClearLangId();
        }
    }

    [Fact]
    public void LangIdComesFromPreferenceElsePlatformRegion()
    {
        using var fx = new AppFixture();
        // The region is given in lower case and comes back as "CN", so callers can compare ids
        // without regard to how the region was written.
        LogManager.Instance.GetPlatFormCfg().SetValue("appRegion", "cn");
        Assert.Equal("CN", LangVersionHelper.GetLangId());
        Assert.Equal("a/b.png", LangVersionHelper.GetLangPath("a/b.png"));
        // The region is still "cn" here, so reading "TW" shows that the stored choice wins over
        // it.
        LangVersionHelper.SetLangId("tw");
        Assert.Equal("TW", LangVersionHelper.GetLangId());
        Preferences.DeleteKey(LangVersionHelper.localCacheKey);
        LangVersionHelper.ClearLangId();
    }

    /// <summary>
    /// The value lists channel=megabytes pairs. The entry for the running channel beats "all" in
    /// either order, and a value that is zero, negative, not a number or as large as 99999 leaves
    /// the old size alone, while 3000 is still accepted.
    /// </summary>
    [Theory]
    [InlineData("all=50,publish=80", 80L)]
    [InlineData("publish=80,all=50", 80L)]
    [InlineData("all=50", 50L)]
    [InlineData("other=70", 120L)]
    [InlineData("all=3000", 3000L)]
    [InlineData("all=0", 120L)]
    [InlineData("all=-5,publish=x", 120L)]
    [InlineData("publish=99999", 120L)]
    public void UpdateReloadPicksTheChannelOverAll(string value, long megabytes)
    {
        // The preset is 120 MB in bytes, 120 * 1048576 = 125829120, so a row that expects 120
        // means that nothing was changed. The last line restores the same number.
        GlobalConstant.PATHCH_SIZE = 120L * 1048576;
        GetServerMD5Node.ApplyUpdateReload(value, "publish");
        Assert.Equal(megabytes * 1048576, GlobalConstant.PATHCH_SIZE);
        GlobalConstant.PATHCH_SIZE = 125829120;
    }

    [Fact]
    public void VersionFileWithoutOtherIsAcceptedWithALoggedError()
    {
        using var fx = new AppFixture();
        var node = new GetServerMD5Node();
        // The version is text in the file and a number in the result, "7" becoming 7. A missing
        // "other" does not fail the parse; ApplyOther reports it later.
        var info = GetServerMD5Node.ParseInfo("{\"server\":\"ab\",\"version\":\"7\",\"cdn\":\"c\"}");
        Assert.NotNull(info);
        Assert.Equal(7, info!.version);
        node.ApplyOther("{\"server\":\"ab\"}");
        Assert.Contains("Error: the version file has no \"other\" object", fx.Log);
        Assert.Null(GetServerMD5Node.ParseInfo("not json"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    [InlineData(null, false)]
    public void ExpectKeyHoldsUntilItsDay(int? daysFromToday, bool expected)
    {
        using var fx = new AppFixture();
        var cfg = LogManager.Instance.GetPlatFormCfg();
        // Builds the key as a day relative to today. Offset 0 expects true, so the key still holds
        // on its own day and fails from the day after; null stands for a configuration without a
        // key.
        var key = daysFromToday is { } d ? DateTime.Now.AddDays(d).ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture) : string.Empty;
        cfg.SetValue("expectKey", key);
        try
        {
            Assert.Equal(expected, new GetServerMD5Node().checkExpectTiem());
            // Text that is not a day counts as not holding, and the warning quotes it.
            cfg.SetValue("expectKey", "soon");
            Assert.False(new GetServerMD5Node().checkExpectTiem());
            Assert.Contains(fx.Log, l => l.StartsWith("Warning: expectKey:soon currentExpectTime:", StringComparison.Ordinal));
        }
        finally
        {
            cfg.SetValue("expectKey", string.Empty);
        }
    }

    [Theory]
    [InlineData("publish_windows_pc")]
    [InlineData("exp")]
    [InlineData("")]
    public void AuditTextsRoundTripForLongAndShortChannelKeys(string channel)
    {
        // Decrypt takes the vector digits from this static, while Encrypt gets them as an
        // argument, so the two must agree for the round trip to work.
        AuditDecrypt.IvDigits = "20240105";
        // A DES key is 8 bytes, so BuildKey has to give 8 characters for a channel of 18
        // characters, of 3 or of none.
        Assert.Equal(8, AuditDecrypt.BuildKey(channel, "20240105").Length);
        var cipher = AuditDecrypt.Encrypt("{\"cdn\":\"x\"}", channel, "20240105");
        Assert.Equal("{\"cdn\":\"x\"}", AuditDecrypt.Decrypt(cipher, channel, out var error));
        Assert.Null(error);
        AuditDecrypt.IvDigits = null;
    }

    [Fact]
    public void AuditTextDecryptsAKnownAnswerMadeOutsideTheClient()
    {
        // DES-CBC with PKCS#7 by a standard tool: key "nel-2024" (the channel key's last 8 characters),
        // initialisation vector "20240105".
        AuditDecrypt.IvDigits = "20240105";
        try
        {
            // A fixed cipher text catches a mistake that Encrypt and Decrypt share, which a round
            // trip would hide.
            Assert.Equal("{\"cdn\":\"https://cdn.example/res\",\"ver\":12}",
                AuditDecrypt.Decrypt("SGszm13BlMSHCA8NpA0J8TeUt2JwDw3/PFQxOKe/vAamcpFkmjIUimQfKmluIvLd", "channel-2024", out var error));
            Assert.Null(error);
        }
        finally
        {
            AuditDecrypt.IvDigits = null;
        }
    }

    [Fact]
    public void AuditErrorsAreReportedNotThrown()
    {
        AuditDecrypt.IvDigits = "20240105";
        // Empty input means there is nothing to decrypt: the result is null without an error,
        // unlike the failures below, where null comes with a message.
        Assert.Null(AuditDecrypt.Decrypt("", "publish", out var none));
        Assert.Null(none);
        Assert.Null(AuditDecrypt.Decrypt("%%%", "publish", out var bad64));
        Assert.NotNull(bad64);
        Assert.Null(AuditDecrypt.Decrypt(AuditDecrypt.Encrypt("x", "publish", "20240105"), "another", out var badKey));
        Assert.NotNull(badKey);
        // Four characters cannot fill the 8-byte vector. The error names the setting, which tells
        // this case from a bad cipher text.
        AuditDecrypt.IvDigits = "12ab";
        Assert.Null(AuditDecrypt.Decrypt("AAAA", "publish", out var badIv));
        Assert.Contains("auditIv", badIv);
        AuditDecrypt.IvDigits = null;
    }
}
