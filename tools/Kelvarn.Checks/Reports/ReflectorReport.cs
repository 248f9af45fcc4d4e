using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// Prints, for a screenshot check, where the level's mirror surfaces stand on the screen, whether the planar
/// reflection draws this frame, and where the mirror image of the level's statue beside the mirror falls and the
/// statue itself stands: "reflector: X0,Y0,X1,Y1 on|off mirror MX,MY statue SX,SY" (pixels from the top-left
/// corner; the last two parts only with the statue in view), or "reflector: none".
/// </summary>
internal static class ReflectorReport
{
    /// <summary>The test level's object on the reflected layer standing at the mirror's far edge.</summary>
    public const string StatueName = "Mirror Statue";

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
        var line = string.Format(CultureInfo.InvariantCulture, "reflector: {0:0},{1:0},{2:0},{3:0} {4}", r.X0, r.Y0, r.X1, r.Y1, on ? "on" : "off");
        var statue = GameObject.Find(StatueName);
        if (statue != null)
        {
            // The statue's middle mirrored across the mirror's plane, as the main camera sees that point.
            var at = statue.Transform.Position;
            var plane = mirrors[0].Transform.Position.y;
            var image = camera.WorldToScreenPoint(new Vector3(at.x, 2f * plane - at.y, at.z));
            var self = camera.WorldToScreenPoint(at);
            if (ScreenRects.OnScreen(image) && ScreenRects.OnScreen(self))
            {
                line += string.Format(CultureInfo.InvariantCulture, " mirror {0:0},{1:0} statue {2:0},{3:0}",
                    image.x, Screen.Height - image.y, self.x, Screen.Height - self.y);
            }
        }
        Console.WriteLine(line);
    }
}
