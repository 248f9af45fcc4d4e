namespace Kelvarn.Entity;

/// <summary>Hides or shows a player's own figure while it sits as a passenger on another player's mount.</summary>
public interface IRoleHideState
{
    void RoleHideState(long entityId, bool hide);
}
