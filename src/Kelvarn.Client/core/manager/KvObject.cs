namespace Kelvarn;

/// <summary>Plain object base with a 64-bit id and an active flag.</summary>
public abstract class KvObject
{
    protected long mId;
    protected bool mIsActive;

    public virtual long id
    {
        get => mId;
        set => mId = value;
    }

    public bool isActive => mIsActive;

    public virtual void Init()
    {
    }

    public virtual void Uninit() => mIsActive = false;

    public abstract void Loop();

    public virtual void SetActive(bool active) => mIsActive = active;
}
