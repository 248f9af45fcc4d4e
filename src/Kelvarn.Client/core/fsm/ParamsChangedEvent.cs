namespace Kelvarn;

/// <summary>Event data of a parameter change: the value before and after.</summary>
public class ParamsChangedEvent
{
    public Param? LastValue { get; set; }

    public Param? CurValue { get; set; }
}
