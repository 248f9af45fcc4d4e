/*
 * Plain field record that StoryBlockClasses selects for block type 12, filled by the second JSON
 * read in StoryConfig.
 */
namespace Kelvarn.Game;

/// <summary>Story block of the kind ScreenBarrage.</summary>
public class BarrageData : BaseBlockData
{
    public float[]? pos;
    public float speedIn;
    public float speedOut;
    public int frontSize;
    public float[]? frontColor;
    public bool isOutline;
    public float[]? outlineColor;
    public int msgId;
    public float frontSpacing;
}
