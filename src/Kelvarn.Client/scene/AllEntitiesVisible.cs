namespace Kelvarn.Game;

/// <summary>Stand-in until the data registry decides visibility: every entity counts as visible.</summary>
public sealed class AllEntitiesVisible : IEntityVisibility
{
    public static readonly AllEntitiesVisible Instance = new();

    public bool IsObjectVisible(long id, bool includeHidden) => true;
}
