using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// Prints, for a screenshot check, where the level's mirror surfaces stand on the screen and whether the planar
/// reflection draws this frame: "reflector: X0,Y0,X1,Y1 on|off" (pixels from the top-left corner), or "reflector: none".
/// </summary>
internal static class ReflectorReport
{
    public static void Print()
    {
        var camera = GlobalContext.mainCamera;
        var mirrors = Tags.IsDefined(GameLayers.ReflectorTag) ? GameObject.FindAllWithTag(GameLayers.ReflectorTag) : [];
        var renderers = mirrors.Select(m => m.GetComponent<MeshRenderer>()).OfType<Renderer>().ToList();
        if (camera == null || ScreenRects.Of(camera, renderers) is not { } r)
        {
            Console.WriteLine("reflector: none");
            return;
        }
        var on = EngineObject.Alive(GlobalContext.sceneManager)?.mEffectMgr?.reflectionEffect?.enabled == true;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "reflector: {0:0},{1:0},{2:0},{3:0} {4}", r.X0, r.Y0, r.X1, r.Y1, on ? "on" : "off"));
    }
}
