using System.Text;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// The address-based resource manager: address keys of asset paths, the shader cache, the warm-ups, the two
/// script caches and the script-package loader, and video paths. Main thread only.
/// </summary>
public partial class ResLoaderMgr : KvSingleton<ResLoaderMgr>
{
    public const string CatalogNameKey = "catelog_name";

    public bool fontTextureWarmedUp;
    public bool shaderloaded;
    public readonly Dictionary<string, int> mSubpackageResDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, byte[]> luaCaches = new(StringComparer.Ordinal);
    public readonly Dictionary<string, byte[]> luaConfigCaches = new(StringComparer.Ordinal);
    public readonly List<string> mIndispensableResList = new();
    public readonly HashSet<string> mResDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> mPredownResDic = new(StringComparer.Ordinal);
    public int maxLoadAssetCount = 1;
    public int mNewLoadAssetFlag = 1;
    public int preDownLoadType = FileType.CREATEPLAYER;
    public int subPackageType = -1;
    public int downSort;

    private bool mLoadFromStreamingAssetsFirst;

    public bool LoadFromStreamingAssetsFirst
    {
        get => mLoadFromStreamingAssetsFirst;
        set => mLoadFromStreamingAssetsFirst = value;
    }

    protected override void Init()
    {
        ResourceDefine.Init();
        ComponentTypes.Register<AssetPathCollect>();
        EffectComponentTypes.Register();
        SpringComponentTypes.Register();
        HudComponentTypes.Register();
        ComponentTypes.Register<SkinComponent>();
        ComponentTypes.Register<EnableCameraDepth>();
        ResourceHelper.Init();
        mResDic.Clear();
    }

    public bool IsNewLoadAssetFlag() => mNewLoadAssetFlag == 1;

    /// <summary>Whether the address-based catalog knows the path's key.</summary>
    public bool IsResExits(string assetPath)
    {
        var key = GetConvertAddressName(assetPath);
        return key.Length > 0 && mResDic.Contains(key);
    }

    /// <summary>Where the scripts play a video from: the streaming-assets folder and the file's name.</summary>
    public string LoadVideoClip(string filePath) => CommonHelper.CombinePath(Application.StreamingAssetsPath, System.IO.Path.GetFileName(filePath));

    public void SetPreDownDicValue(string path)
    {
        if (!mPredownResDic.ContainsKey(path))
        {
            downSort++;
            mPredownResDic[path] = string.Format("{0}_{1}", subPackageType, downSort);
        }
    }

    public void SetmSubpackageResDicValue(string path) => mSubpackageResDic.TryAdd(path, subPackageType);

    /// <summary>Writes the pre-download list of the chosen profession to "subpack/predown_{prof}.txt" in the log folder.</summary>
    public void WritePreDownFile(int profession)
    {
        var folder = CommonHelper.CombinePath(LogManager.GetLogFolder(), "subpack");
        Directory.CreateDirectory(folder);
        var text = new StringBuilder();
        foreach (var pair in mPredownResDic)
        {
            text.Append(pair.Key).Append(',').Append(pair.Value).Append('\n');
        }
        File.WriteAllText(CommonHelper.CombinePath(folder, string.Format("predown_{0}.txt", profession)), text.ToString(), new UTF8Encoding(false));
    }
}
