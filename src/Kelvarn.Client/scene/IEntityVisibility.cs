namespace Kelvarn.Game;

/// <summary>Whether the data registry counts an entity as visible: the touch picking asks before it selects an entity.</summary>
public interface IEntityVisibility
{
    bool IsObjectVisible(long id, bool includeHidden);
}
