namespace Kelvarn;

/// <summary>Base of the scene hub's managers: a name and three hooks that do nothing until overridden.</summary>
public abstract class BaseMgr
{
    protected BaseMgr(SceneEventBus mgr, string name)
    {
        this.mgr = mgr;
        this.name = name;
    }

    public SceneEventBus mgr { get; }

    public string name { get; }

    public virtual void OnInit()
    {
    }

    public virtual void OnLoop()
    {
    }

    public virtual void OnUninit()
    {
    }
}
