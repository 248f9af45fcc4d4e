using System.Text;
using System.Text.Json.Nodes;
using Kelvarn.Config;

namespace Kelvarn.Client.Tests.Config;

public class PlatformFileTests
{
    private const string Platform = """
        {"--": "package settings", "channelKey": "default", "platformId": 7, "appRegion": "CN", "isAudit": true, "ratio": 0.5, "serverKeys": [1, 2]}
        """;

    /// <summary>Reads the file as the platform manager does: scrambled bytes are undone first, then merged into an empty table.</summary>
    private static KeyValueConfig Read(byte[] bytes, bool scrambled)
    {
        if (scrambled)
        {
            CommonHelper.KvSimpleDecrypt(ref bytes, bytes.Length);
        }
        var cfg = new KeyValueConfig();
        cfg.Merge(JsonNode.Parse(Encoding.UTF8.GetString(bytes)));
        return cfg;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlainAndScrambledFilesReadWithTypedGettersAndDefaults(bool scrambled)
    {
        var bytes = Encoding.UTF8.GetBytes(Platform);
        if (scrambled)
        {
            CommonHelper.KvSimpleEncrypt(ref bytes, bytes.Length);
            Assert.ThrowsAny<Exception>(() => JsonNode.Parse(Encoding.UTF8.GetString(bytes)));
        }
        var cfg = Read(bytes, scrambled);
        Assert.False(cfg.HasKey("--"));
        Assert.Equal("default", cfg.GetValue("channelKey"));
        Assert.Equal(7, cfg.GetInt("platformId", -1));
        Assert.Equal(-1, cfg.GetInt("missing", -1));
        Assert.Equal(string.Empty, cfg.GetValue("missing"));
        Assert.True(cfg.GetBool("isAudit"));
        Assert.False(cfg.GetBool("missing"));
        Assert.Equal(0.5f, cfg.GetFloat("ratio"));
        Assert.Equal(0f, cfg.GetFloat("missing"));
        Assert.Equal(new[] { 1, 2 }, cfg.GetInts("serverKeys"));

        cfg.SetValue("channelKey", "windows");
        Assert.Equal("windows", cfg.GetValue("channelKey"));
    }
}
