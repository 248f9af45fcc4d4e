namespace Kelvarn.Game;

/// <summary>An entity that waits for assets: told when one has loaded or failed.</summary>
public interface IEntityLoadTarget
{
    void LoadComplete(string path);

    void LoadError(string path);
}

/// <summary>The scene's entities by id, as the resource events reach them; the entity registry's part.</summary>
public interface IEntityLoadTargets
{
    /// <summary>The entity with the id; null when the scene has none.</summary>
    IEntityLoadTarget? GetLoadTarget(long entityId);
}
