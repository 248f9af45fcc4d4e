namespace Kelvarn.Com;

/// <summary>One key frame of a motion: its kind, its time and its index within its own frame list.</summary>
public class KeyData
{
    public KeyFrameType type;
    public float time;
    public bool check;
    public int index;
}
