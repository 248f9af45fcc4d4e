using System.Globalization;
using Kelvarn.Com;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Checks;

/// <summary>
/// Prints, for a screenshot check, where the hero's part effects stand on the screen and which shaders they draw
/// with: "session part effect: X0,Y0,X1,Y1 SHADER" (pixels from the top-left corner), or "session part effect: none".
/// With <c>reset</c> their material components are first put back to the effects' own materials, so that the last
/// frame shows them as they looked before their material switch.
/// </summary>
internal static class PartEffectReport
{
    public static void Print(long heroId, bool reset)
    {
        if (!ReportScene.TryGet(out var hub, out var camera)
            || hub.GetObjectById<BaseEntity>(heroId)?.GetComponent(KvComponent.COM_EFFECT) is not KvEffect effects)
        {
            Console.WriteLine("session part effect: none");
            return;
        }
        var printed = false;
        foreach (var effect in effects.effects)
        {
            if (!effect.isPartEffect || effect.transform == null)
            {
                continue;
            }
            if (reset)
            {
                // The hero's switch replaces the default copies too, so only the component's end gives the
                // effect's own materials back.
                effect.material?.Destroy();
            }
            var renderers = effect.transform.GameObject.GetComponentsInChildren<Renderer>().ToList();
            if (ScreenRects.Of(camera, renderers) is not { } r)
            {
                continue;
            }
            var shader = EngineObject.Alive(renderers.SelectMany(x => x.SharedMaterials).FirstOrDefault(m => m != null))?.ShaderName ?? "-";
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "session part effect: {0:0},{1:0},{2:0},{3:0} {4}", r.X0, r.Y0, r.X1, r.Y1, shader));
            printed = true;
        }
        if (!printed)
        {
            Console.WriteLine("session part effect: none");
        }
    }
}
