using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// Prints, for a screenshot check, where on the screen each mesh stands that the scene manager dithers between the
/// camera and the hero: "occluder: NAME X0 Y0 X1 Y1 DITHER" in pixels from the top-left corner.
/// </summary>
internal static class OcclusionReport
{
    public static void Print()
    {
        if (!ReportScene.TryGet(out var hub, out var camera) || hub.mSceneMgr == null)
        {
            return;
        }
        foreach (var renderer in hub.mSceneMgr.occluders)
        {
            if (!EngineObject.IsAlive(renderer))
            {
                continue;
            }
            var (x0, y0, x1, y1) = ScreenRects.Of(camera, [renderer])!.Value;
            var dither = renderer.Material!.GetFloat(SceneMgr.DitherProperty);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "occluder: {0} {1:0} {2:0} {3:0} {4:0} {5:0.000}",
                renderer.GameObject.Name, x0, y0, x1, y1, dither));
        }
    }
}
