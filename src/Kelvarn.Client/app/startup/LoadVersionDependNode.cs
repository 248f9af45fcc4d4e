using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>First initialisation of the resource loader (the manifest of the resource version in use); then the cursor image.</summary>
public class LoadVersionDependNode : PNode
{
    public const string CursorTexturePath = "NewTexture/UI/Function/Mouse/mouse_icon.png";

    public LoadVersionDependNode() : base(NodeDefine.LoadVersionDepend)
    {
    }

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        ShellServices.Resources.InitResLoader(false, () =>
        {
            // The node does not wait for the cursor image.
            if (ResourceHelper.resLoader != null)
            {
                _ = ResourceHelper.LoadResourceAsync<Texture2D>(CursorTexturePath, SetCursor, 0);
            }
            Done();
        });
    }

    private static void SetCursor(Texture2D? texture)
    {
        if (texture != null)
        {
            Cursor.SetCursor(texture, Vector2.Zero, CursorMode.Auto);
        }
    }
}
