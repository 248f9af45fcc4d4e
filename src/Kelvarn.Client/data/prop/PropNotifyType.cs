namespace Kelvarn.Data;

/// <summary>Which changed properties a table reports: none, all, or the kind's list.</summary>
public enum PropNotifyType
{
    NEVER = 0,
    ALL = 1,
    PART = 2,
}
