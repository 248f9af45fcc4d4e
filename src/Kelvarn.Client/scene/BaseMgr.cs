namespace Kelvarn.Game;

/// <summary>Base of every scene manager: the hub drives its six hooks; all are empty here.</summary>
public class BaseMgr
{
    public SceneManager? sceneMgr;
    protected string? mName;

    public BaseMgr()
    {
    }

    public BaseMgr(SceneManager? owner, string name)
    {
        sceneMgr = owner;
        mName = name;
    }

    public string? name => mName;

    public virtual void OnInit()
    {
    }

    public virtual void OnUninit()
    {
    }

    public virtual void OnLoop()
    {
    }

    public virtual void OnLateLoop()
    {
    }

    public virtual void OnBefore()
    {
    }

    public virtual void OnAfter()
    {
    }
}
