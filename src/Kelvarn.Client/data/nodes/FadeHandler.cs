namespace Kelvarn.Data;

public class FadeHandler : KvData
{
    private bool mFaded;

    public FadeHandler() : base(DataDefine.FadeHandler, true, false)
    {
    }

    /// <summary>Every write notifies, also an unchanged one.</summary>
    public bool faded
    {
        get => mFaded;
        set
        {
            mFaded = value;
            DirtyData();
        }
    }
}
