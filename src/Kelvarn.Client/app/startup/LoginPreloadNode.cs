/*
 * Enter starts the three warm-ups and Excute checks their flags, finishing only when all are set.
 */
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Warms shaders and fonts and caches the loading-window template before the login.</summary>
public class LoginPreloadNode : PNode
{
    private bool isLoadComplete;

    public LoginPreloadNode() : base(NodeDefine.LoginPreload)
    {
    }

    public override void Enter()
    {
        var resources = ShellServices.Resources;
        resources.WarmUpShaderVariants();
        resources.WarmUpFontTexture();
        _ = PreloadTemplate();
    }

    /// <summary>
    /// Does not lock the node, so every call tests the flags afresh until the slowest warm-up is
    /// through.
    /// </summary>
    public override void Excute()
    {
        var resources = ShellServices.Resources;
        if (resources.shaderloaded && resources.fontTextureWarmedUp && isLoadComplete)
        {
            Done();
        }
    }

    private async Task PreloadTemplate()
    {
        // The flag may only change after this await, since Excute takes it as proof that the
        // template is cached.
        await ShellServices.Resources.PreLoadCacheAsync("Loading/loading.prefab");
        isLoadComplete = true;
    }
}
