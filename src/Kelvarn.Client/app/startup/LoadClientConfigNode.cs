using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Loads the configuration tables, then the global tunables and the hint texts.</summary>
public class LoadClientConfigNode : PNode
{
    public LoadClientConfigNode() : base(NodeDefine.LoadClientConfig)
    {
    }

    public override void Enter() => EventDispatcher.Instance.Register(KvEventType.OnConfigLoadComplete, OnConfigLoadComplete);

    public override void Exit() => EventDispatcher.Instance.UnRegister(KvEventType.OnConfigLoadComplete, OnConfigLoadComplete);

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        ShellServices.Report.TimeEvent("loadClientConfig");
        GlobalContext.streamcfgManager.ReLoad();
    }

    private void OnConfigLoadComplete(long id) => _ = AfterConfigLoaded();

    private async Task AfterConfigLoaded()
    {
        try
        {
            GlobalContext.DoLoad(true);
            await (Kelvarn.Engine.EngineObject.Alive(GlobalContext.langManager) ?? LangManager.Instance).DoLoad();
            ShellServices.Report.Track("loadClientConfig");
            Done();
        }
        catch (Exception e)
        {
            // The step ends here and the chain waits, as with tables that never load.
            LogHelper.Exception(e);
        }
    }
}
