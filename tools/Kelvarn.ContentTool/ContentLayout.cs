namespace Kelvarn.ContentTool;

/// <summary>
/// Where things lie: source folders under the source root, and the three parts of the output: the package
/// (streaming assets with the platform's bundle folder), the content-server root and the central-server files.
/// </summary>
public static class ContentLayout
{
    /// <summary>Source folders whose files are one bundle each, and the asset-name prefix each gives.</summary>
    public static readonly (string Folder, string Prefix, int ChangeType)[] AssetRoots =
    [
        ("Res", "Assets/Res/", 0),
        ("ResHouse", "Assets/ResHouse/", 0),
        ("ResChange", "Assets/ResChange/", 1),
        ("RHThumbnail", "Assets/RHThumbnail/", 0),
        ("Scene", "Assets/Scene/", 0),
    ];

    public const string ConfigFolder = "config";

    /// <summary>The levels' entity distribution tables, "{distributeId}.json".</summary>
    public static readonly string DistributeFolder = Path.Combine(ConfigFolder, "distributestream");

    /// <summary>Descriptions of streamed levels, each written as the scene chunk file "config/scene/{scene}.bytes".</summary>
    public const string SceneChunkFolder = "SceneChunks";
    public const string ProtoFolder = "proto";
    public static readonly string MsgConfigFolder = Path.Combine("streaming", "msgConfig");
    public const string ShaderFolder = "shader";
    public const string LuaFolder = "lua";
    public const string StreamingFolder = "streaming";
    public const string CentralFolder = "central";

    /// <summary>The local logic server's session scenario, copied as it stands.</summary>
    public const string SessionFolder = "session";

    /// <summary>The four script packages, in the Lua bridge's order.</summary>
    public static readonly string[] LuaPackages = ["lua_init", "config_init", "lua_ingame", "config_ingame"];

    public const string PackageOut = "package";
    public const string ServerOut = "server";
    public const string CentralOut = "central";
    public const string SessionOut = "session";
    public const string CacheFile = ".build-cache.json";

    /// <summary>The output's folder of sources the tool generates, imported with the "Res" prefix.</summary>
    public const string GeneratedFolder = ".generated";

    public const string RecordFile = "record.txt";
    public const string PublishFile = "publish.txt";
    public const string BundleExtension = ".bundle";

    public static string Platform => CommonHelper.GetPlatformFolderName();

    /// <summary>The package bundle folder: the platform folder of the streaming assets.</summary>
    public static string PackageBundles(string outRoot) => Path.Combine(outRoot, PackageOut, Platform);

    public static string ServerRes(string outRoot, int ver) => Path.Combine(outRoot, ServerOut, "Resources", Platform, "Res", ver.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static string ServerVersion(string outRoot) => Path.Combine(outRoot, ServerOut, "Resources", Platform, "Version");

    public static string InitManifestName(int ver) => ver + "_res_init_version.bytes";

    public static string FullManifestName(int ver) => ver + "_res_version.bytes";
}
