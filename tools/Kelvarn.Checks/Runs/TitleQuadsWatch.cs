using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// Watches the head-title meshes through the whole run: the worst frame-to-frame excess of quads drawn over the
/// quads of the live titles, counted once it has held for a few frames (a title released during a frame leaves the
/// meshes at that frame's HUD step). Printed as "title quads worst: E over live (D drawn, L live, main camera
/// yes|no, at T s)". It rests while the session bench measures.
/// </summary>
internal sealed class TitleQuadsWatch : Behaviour
{
    private const int HeldFrames = 3;

    private static TitleQuadsWatch? s_watch;
    private int _held;
    private int _worst;
    private string _at = "none";

    public static void Start()
    {
        var go = new GameObject("TitleQuadsWatch");
        SceneLoader.MarkPersistent(go);
        s_watch = go.AddComponent<TitleQuadsWatch>();
    }

    public static void Print()
    {
        if (s_watch != null)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "title quads worst: {0} over live ({1})", s_watch._worst, s_watch._at));
        }
    }

    protected override void OnFrame()
    {
        // The session bench's measured frames are the game's alone; the watch resumes after them.
        if (!HUDTitleRender.Exists || SessionBench.Measuring)
        {
            return;
        }
        var (drawn, live) = TitleReport.Count(HUDTitleRender.Instance);
        var excess = drawn - live;
        _held = excess > 0 ? _held + 1 : 0;
        if (_held >= HeldFrames && excess > _worst)
        {
            _worst = excess;
            _at = string.Format(CultureInfo.InvariantCulture, "{0} drawn, {1} live, main camera {2}, at {3:0.0} s",
                drawn, live, GlobalContext.mainCamera != null ? "yes" : "no", Time.RealtimeSinceStartup);
        }
    }
}
