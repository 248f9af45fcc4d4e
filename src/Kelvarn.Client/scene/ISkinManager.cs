using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The crowd renderer's draw calls the scene hub makes once per loop.</summary>
public interface ISkinManager
{
    void DrawMonster(Camera camera);

    void DrawMonsterRT();
}
