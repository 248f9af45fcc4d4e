using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Checks;

/// <summary>
/// "demo rebuild": the sample crate whose meshes and materials were stripped, loaded and rebuilt through the
/// resource loader, beside its unstripped twin, under one camera and light. After the run it prints where both
/// stand on the screen ("demo-rebuild crates: x1,y1 x2,y2"), so a screenshot check can compare them.
/// </summary>
public static class DemoRebuild
{
    public const string Stripped = "Prefab/Props/crate.prefab";
    public const string Twin = "Prefab/Props/crate_twin.prefab";

    private static readonly Vector3 s_strippedAt = new(-1.4f, 0f, 0f);
    private static readonly Vector3 s_twinAt = new(1.4f, 0f, 0f);

    public static int Run(RaylibHostOptions options)
    {
        using var window = new RaylibHost(options);
        var camera = Build();
        // The report comes after the last frame, before the window closes.
        var rc = window.Run(() =>
        {
            var a = camera.WorldToScreenPoint(s_strippedAt);
            var b = camera.WorldToScreenPoint(s_twinAt);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "demo-rebuild crates: {0},{1} {2},{3}", (int)a.x, (int)a.y, (int)b.x, (int)b.y));
        });
        return rc;
    }

    private static Camera Build()
    {
        var camGo = new GameObject("Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new Vector3(0f, 2.2f, -5f);
        camGo.Transform.LookAt(new Vector3(0f, 0.4f, 0f));
        var camera = camGo.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.45f, 0.6f, 0.8f, 1f);
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, 0f, 0f);
        sun.AddComponent<Light>();

        DemoResources.Start("demo-rebuild", () =>
        {
            _ = Place(Stripped, s_strippedAt);
            _ = Place(Twin, s_twinAt);
        });
        return camera;
    }

    private static async Task Place(string path, Vector3 at)
    {
        var copy = await ResourceHelper.LoadGameObjectAsync(path);
        if (copy == null)
        {
            EngineLog.LogError("demo-rebuild: " + path + " did not load");
            return;
        }
        // Placed symmetrically under a symmetric light, the two crates show mirrored faces alike.
        copy.Transform.Position = at;
    }
}
