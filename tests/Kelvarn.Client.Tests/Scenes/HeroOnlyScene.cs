using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

/// <summary>Gives a scene hub a hero with the id and nothing else.</summary>
internal static class HeroOnlyScene
{
    public static void Give(SceneManager hub, long hero)
    {
        var info = LoginManager.Instance.playerInfo;
        info.entityId = hero;
        info.playerId = hero;
        hub.mDataMgr!.CreateMultiHero();
    }
}
