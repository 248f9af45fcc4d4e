using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>First initialisation of the resource loader (the manifest of the resource version in use).</summary>
public class LoadVersionDependNode : PNode
{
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
        // The cursor texture loads with the resource subsystem; the node does not wait for it.
        ShellServices.Resources.InitResLoader(false, Done);
    }
}
