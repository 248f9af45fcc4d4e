/*
 * Checks that the platform settings file gives the same values whether it is stored plain or
 * scrambled. The constructor points Application at the data root of a HeadlessHost and creates the
 * streaming assets folder; the test then writes platform.txt there and reads it through
 * LogManager. The file must be written before GetPlatFormCfg is called.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Config;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because Application is
/// configured for the whole process.
/// </summary>
[Collection("Engine")]
public sealed class PlatformFileTests : IDisposable
{
    private const string Platform = """
        {"--": "package settings", "channelKey": "default", "platformId": 7, "appRegion": "CN", "isAudit": true, "ratio": 0.5, "serverKeys": [1, 2]}
        """;

    private readonly HeadlessHost mHost = new();

    /// <summary>
    /// xUnit builds a new instance for each case, so the plain and scrambled runs each get their
    /// own host.
    /// </summary>
    public PlatformFileTests()
    {
        Application.Configure(new ApplicationOptions { RootFolder = mHost.DataRoot, Platform = RuntimePlatform.LinuxPlayer });
        Directory.CreateDirectory(Application.StreamingAssetsPath);
    }

    public void Dispose() => mHost.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlainAndScrambledFilesReadWithTypedGettersAndDefaults(bool scrambled)
    {
        var bytes = Encoding.UTF8.GetBytes(Platform);
        if (scrambled)
        {
            // The bytes are changed through the ref argument. The next assert shows they no longer
            // parse as JSON, so the later reads can only pass if the manager unscrambles them.
            CommonHelper.KvSimpleEncrypt(ref bytes, bytes.Length);
            Assert.ThrowsAny<Exception>(() => JsonNode.Parse(Encoding.UTF8.GetString(bytes)));
        }
        System.IO.File.WriteAllBytes(Path.Combine(Application.StreamingAssetsPath, "platform.txt"), bytes);

        // Read by the platform manager itself, scrambled first, then plain.
        KeyValueConfig cfg = LogManager.Instance.GetPlatFormCfg();
        Assert.False(cfg.HasKey("--"));
        Assert.Equal("default", cfg.GetValue("channelKey"));
        Assert.Equal(7, cfg.GetInt("platformId", -1));
        // A missing key gives the caller's default, or else empty text, false or 0.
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
