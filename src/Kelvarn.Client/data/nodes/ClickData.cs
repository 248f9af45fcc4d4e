using Kelvarn.Engine;

namespace Kelvarn.Data;

/// <summary>A click on the ground or on a visible tag (type 1), written by the touch handling.</summary>
public class ClickData : KvData
{
    public int type;
    public Vector3 targetPos;
    public Vector3[]? path;

    public ClickData() : base(DataDefine.Click, true, false)
    {
    }

    public void VisibleTag()
    {
        type = 1;
        DirtyData();
    }
}
