using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>A step that starts a configuration load once and finishes when it has; a failed load relogs in.</summary>
public abstract class ConfigLoadNode : PNode
{
    protected ConfigLoadNode(string name) : base(name)
    {
    }

    protected abstract Task Load();

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        _ = Run();
    }

    private async Task Run()
    {
        try
        {
            await Load();
        }
        catch (Exception e)
        {
            // A level without its configuration cannot be entered: back to the login.
            LogHelper.Exception(e);
            AppMgr.Instance.Relogin(false);
            return;
        }

        Done();
    }
}
