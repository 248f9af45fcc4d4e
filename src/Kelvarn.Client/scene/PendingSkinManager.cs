using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Stand-in crowd renderer: passes the hub's draw calls on to the registry's pending skin manager.</summary>
public sealed class PendingSkinManager : ISkinManager
{
    public void DrawMonster(Camera camera) => Kelvarn.Engine.EngineObject.Alive(GlobalContext.skinManager)?.Call("DrawMonster");

    public void DrawMonsterRT() => Kelvarn.Engine.EngineObject.Alive(GlobalContext.skinManager)?.Call("DrawMonsterRT");
}
