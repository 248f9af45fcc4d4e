using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// On the root of every stripped template: the renderers in the order of its material description, and the
/// bundle key whose names a destroyed copy gives back once.
/// </summary>
public sealed class AssetPathCollect : Behaviour
{
    public List<Component> skinMeshRenderers = new();
    public List<Component> meshRenderers = new();
    public List<Component> meshFilters = new();
    public List<Component> particleSystemRenderers = new();
    public Component? animator;

    [Serialized]
    private bool mIsAsset;

    [Serialized]
    private bool mIsDestory;

    public string assetPath = string.Empty;

    public bool isAsset
    {
        get => mIsAsset;
        set => mIsAsset = value;
    }

    public bool isDestory => mIsDestory;

    protected override void OnDestroying()
    {
        if (mIsAsset || mIsDestory)
        {
            return;
        }
        mIsDestory = true;
        ResourceHelper.resLoader?.Release(assetPath, false);
    }
}
