/*
 * Controls the position, visibility and enemy relation of an entity's name plate.
 */
using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>The entity's name plate.</summary>
public interface IName : IComponent
{
    void ChangeRelation(bool isEnemy);

    void UpdatePos(Vector3 position);

    void SetVisible(bool visible);

    void ClearNameGo();
}
