namespace Kelvarn.Entity;

/// <summary>Shows or hides an entity's head title; the HUD's title renderer answers it.</summary>
public interface IHudTitleSwitch
{
    void SetTitleActive(long entityId, bool active);
}
