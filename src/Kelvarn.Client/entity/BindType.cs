namespace Kelvarn.Entity;

/// <summary>Whose effect it is: the entity's own, or one shown because it was hit.</summary>
public enum BindType
{
    Origin = 0,
    Behit = 1,
}
