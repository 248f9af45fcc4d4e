using Kelvarn.Data;

namespace Kelvarn.Client.Tests.Scenes;

/// <summary>Scene queries that know only the hero's id.</summary>
internal sealed class HeroOnlyScene(long hero) : ISceneQueries
{
    public EntityData? GetEntityData(long id) => null;

    public bool isOldAsynMode => false;

    public long heroId => hero;

    public void CalcAroundList(PosData node, float radius)
    {
    }
}
