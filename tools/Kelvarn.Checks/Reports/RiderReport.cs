using System.Globalization;
using Kelvarn.Com;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// Prints, for a screenshot check, where on the screen each riding player's mount stands:
/// "rider: ID X0 Y0 X1 Y1 SHOWN" round its drawn renderers in pixels from the top-left corner, SHOWN 1 when the
/// rider is shown.
/// </summary>
internal static class RiderReport
{
    public static void Print()
    {
        var hub = EngineObject.Alive(SceneManager.Instance);
        var camera = GlobalContext.mainCamera;
        if (hub == null || hub.mDataMgr == null || camera == null)
        {
            return;
        }
        foreach (var id in hub.mDataMgr.registeredIds.ToArray())
        {
            if (hub.GetObjectById<BaseEntity>(id) is not PlayerEntity { playerData.isRide: true } player)
            {
                continue;
            }
            var model = EngineObject.Alive(player.playerModel?.gameobject);
            var mount = model == null ? null : EngineObject.Alive(model.Transform.Find(Part.MOUNT));
            // The mount's quality effects ("mid", "high") may stay off; its body is what shows.
            var renderers = mount == null ? null : mount.GameObject.GetComponentsInChildren<Renderer>(true).Where(r => r.Enabled).ToArray();
            if (renderers == null || renderers.Length == 0 || ScreenRects.Of(camera, renderers) is not { } rect)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "rider: {0} shows no mount", id));
                continue;
            }
            var shown = player.isActive;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "rider: {0} {1:0} {2:0} {3:0} {4:0} {5}",
                id, rect.X0, rect.Y0, rect.X1, rect.Y1, shown ? 1 : 0));
        }
    }
}
