/*
 * Sets up the surroundings of the download tests: temporary folders for package and downloads, a
 * local content server and the real version manager and downloader wired to both. A test creates
 * the world, calls Package to write and read the shipped records, UseManifest to say what should
 * exist and Serve to make bytes available, and then runs frames through App. Much of the wiring
 * goes into static overrides and seams, so one world at a time may exist and Dispose has to put
 * them back.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using FlexBuffers;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.App.Download;

/// <summary>One bundle of a test content version: its manifest fields and its bytes.</summary>
internal sealed record TestBundle(string Key, string Name, byte[] Bytes, int FileType = FileType.ESS, int Ver = 1, string? DownSortArr = null)
{
    /// <summary>
    /// Computed from the bytes on each access, so manifest, record and expected value agree as long
    /// as the array is not changed.
    /// </summary>
    public string Md5 => Convert.ToHexString(MD5.HashData(Bytes));
}

/// <summary>
/// A headless shell with the real version manager and downloader against a local content server
/// ("Resources/Android/Res/{ver}/{name}" and "Resources/Android/Patch/{name}"), in temporary folders.
/// </summary>
internal sealed class DownloadWorld : IDisposable
{
    public const string ResRoot = "/Resources/Android/Res/";
    public const string PatchRoot = "/Resources/Android/Patch/";

    private readonly Dictionary<string, byte[]> mServed = new(StringComparer.Ordinal);

    public DownloadWorld()
    {
        App = new AppWorld();
        Root = Path.Combine(Path.GetTempPath(), "kv-download-" + Guid.NewGuid().ToString("N"));
        // Sd and Pack are derived from Root, which therefore has to be set before this line.
        Directory.CreateDirectory(Sd);
        Directory.CreateDirectory(Pack);
        Server = new LocalHttpServer("content");
        // The lookup happens per request, so bundles added by Serve or ServePatch after the start
        // are found too. A path that is not in the table gives null.
        Server.Map("/Resources/", r => mServed.TryGetValue(r.Path, out var bytes) ? HttpResource.Of(bytes, r.Path) : null);
        BundleFolders.sdAbPathOverride = Sd;
        BundleFolders.appAbPathOverride = Pack;
        // Trim removes the slashes at both ends, since BaseUrl already ends in one and the
        // override is written without a trailing one.
        BundleFolders.serverResRootOverride = Server.BaseUrl + ResRoot.Trim('/');
        BundleFolders.serverPatchRootOverride = Server.BaseUrl + PatchRoot.Trim('/');
        AssetBundleManager.manifestPublicKey = string.Empty;
        GlobalContext.isMobilePlatform = true;
        // The key list is static and survives from world to world, so it is filled only once.
        if (AssetBundleDefine.baseBundleKeys.Count == 0)
        {
            AssetBundleDefine.Init();
        }
        _ = KvCoroutine.Instance;
        _ = EventDispatcher.Instance;
        _ = ChainNodeManager.Instance;
        Version = VersionMgr.Instance;
        Downloader = HttpDownloadMgr.Instance;
        ShellServices.Version = Version;
        ShellServices.Download = Downloader;
        ResourceSeams.Paths = Version;
        ResourceSeams.Downloader = Downloader;
    }

    public AppWorld App { get; }

    public string Root { get; }

    public string Sd => Path.Combine(Root, "sd");

    public string Pack => Path.Combine(Root, "pack");

    public LocalHttpServer Server { get; }

    public VersionMgr Version { get; }

    public HttpDownloadMgr Downloader { get; }

    public string RecordFile => Path.Combine(Sd, "files_updated.txt");

    /// <summary>The base bundles every manifest must list, shipped in the package.</summary>
    public static List<TestBundle> BaseBundles() =>
        AssetBundleDefine.baseBundleKeys.Select(k => Bundle(k, k + ".bundle", 64)).ToList();

    public static TestBundle Bundle(string key, string name, int size, int fileType = FileType.ESS, int ver = 1)
    {
        var bytes = new byte[size];
        // The seed comes from the name, so calling this twice with the same name and size gives
        // equal bytes and equal hashes; tests that call BaseBundles repeatedly rely on it. String
        // hashes differ between processes in .NET, so no expected hash may be written into a test
        // as a constant.
        new Random(name.GetHashCode()).NextBytes(bytes);
        return new TestBundle(key, name, bytes, fileType, ver);
    }

    public static string ResPath(TestBundle b) => ResRoot + b.Ver + "/" + b.Name;

    /// <summary>Serves the bundles at their content-server paths.</summary>
    public void Serve(IEnumerable<TestBundle> bundles)
    {
        foreach (var b in bundles)
        {
            // The path contains the version, so two versions of one name can be served side by
            // side, while the same version replaces the earlier bytes.
            mServed[ResPath(b)] = b.Bytes;
        }
    }

    public void ServePatch(string name, byte[] bytes) => mServed[PatchRoot + name] = bytes;

    /// <summary>Writes the package record (and publish file) listing these bundles, then lets the version manager read it.</summary>
    public void Package(IEnumerable<TestBundle> shipped, int appVersion = 1, int resVersion = 1)
    {
        // One "name,md5" line per bundle, the same form that the tests expect in the list of
        // updated files.
        File.WriteAllLines(Path.Combine(Pack, "record.txt"), shipped.Select(b => b.Name + "," + b.Md5));
        File.WriteAllText(Path.Combine(Pack, "publish.txt"),
            "{\"catalogName\":\"\",\"date\":\"\",\"appVersion\":" + appVersion + ",\"resVersion\":" + resVersion + "}");
        var read = false;
        // The records are read while frames run, so the method waits for the callback and returns
        // only when the version manager knows the package.
        Version.WaitInit(() => read = true);
        App.RunUntil(() => read, "the package records");
    }

    /// <summary>Gives the bundle manager a manifest of these bundles and patches.</summary>
    public void UseManifest(IEnumerable<TestBundle> resources, IEnumerable<TestBundle>? patches = null)
    {
        var root = new JsonObject { ["resources"] = Entries(resources), ["patches"] = Entries(patches ?? []) };
        // The manager reads the manifest as a FlexBuffer, so the JSON is converted first. Entry
        // works only after this call.
        AssetBundleManager.Instance.InitVersionInfo(false, JsonToFlexBufferConverter.Convert(root.ToJsonString()));
    }

    private static JsonArray Entries(IEnumerable<TestBundle> bundles)
    {
        var array = new JsonArray();
        // Ids count from 1 within one list, so resources and patches may carry the same ids.
        var id = 1;
        foreach (var b in bundles)
        {
            var entry = new JsonObject
            {
                ["key"] = b.Key,
                ["name"] = b.Name,
                ["id"] = id++,
                ["md5"] = b.Md5,
                ["fileType"] = b.FileType,
                ["ver"] = b.Ver,
                ["size"] = b.Bytes.Length,
                ["changeType"] = 0,
            };
            // The field is left out when not given, instead of being written as null.
            if (b.DownSortArr is not null)
            {
                entry["downSortArr"] = b.DownSortArr;
            }
            array.Add(entry);
        }
        return array;
    }

    /// <summary>
    /// Searches the resources first and falls back to the patches, so a name found in both gives
    /// the resource.
    /// </summary>
    public AssetBundleData Entry(string name) => AssetBundleManager.Instance.depInfoReader!.GetAssetBundleData(name)
        ?? AssetBundleManager.Instance.depInfoReader!.patchMap[name];

    /// <summary>
    /// Null means that the file is not there, which a comparison with an expected hash reports as a
    /// plain mismatch.
    /// </summary>
    public string? LocalMd5(TestBundle b)
    {
        var path = Path.Combine(Sd, b.Name);
        return File.Exists(path) ? Convert.ToHexString(MD5.HashData(File.ReadAllBytes(path))) : null;
    }

    /// <summary>
    /// Counts each request for the path, failed attempts included, which is how the tests measure
    /// retries.
    /// </summary>
    public int Hits(string path) => Server.Requests.Count(r => r.Path == path);

    public void Dispose()
    {
        // The downloader may outlive this world: tests that change its tunables must not leak them.
        Downloader.MAX_RETRY_DOWNLOAD_COUNT = 9999;
        Downloader.MAX_DOWNLOAD_COUNT = 2;
        Downloader.DOWNLOAD_TIME_OUT = 30000;
        WebRequest.ConnectionsPerServer = 200;
        Server.Dispose();
        App.Dispose();
        BundleFolders.Reset();
        ResourceSeams.Reset();
        try
        {
            // Comes last, after the server and the shell have ended. A file that is still held
            // makes the deletion fail with an IOException; the folder then stays in the temporary
            // directory and the test result is not affected.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
