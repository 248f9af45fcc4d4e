using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Desktop;

/// <summary>
/// "--run-case CLASS[:PARAM]": after the first playable frame the run asks for the test case as the scripts do
/// (`RunCase`), logs the frame rate every second while it runs and ends after the frame in which it ended (exit
/// code 1 when it never started). "--frames N" ends a case that does not end by itself.
/// </summary>
internal sealed class CaseRunWatch : Behaviour
{
    private string _class = string.Empty;
    private string _param = string.Empty;
    private bool _started;
    private bool _done;
    private float _fpsFrom;
    private int _fpsFrames;
    private Action? _endAfterNextFrame;

    public static bool Failed { get; private set; }

    public static void Start(string request, Action endAfterNextFrame)
    {
        var go = new GameObject("CaseRunWatch");
        SceneLoader.MarkPersistent(go);
        var watch = go.AddComponent<CaseRunWatch>();
        var colon = request.IndexOf(':');
        watch._class = colon < 0 ? request : request[..colon];
        watch._param = colon < 0 ? string.Empty : request[(colon + 1)..];
        watch._endAfterNextFrame = endAfterNextFrame;
    }

    protected override void OnFrame()
    {
        if (_done)
        {
            return;
        }
        var cases = GlobalContext.caseManager;
        if (!_started)
        {
            if (!PlayableState.IsPlayable())
            {
                return;
            }
            _started = true;
            Console.WriteLine("run-case: " + _class + " \"" + _param + "\"");
            KvLuaHelper.RunCase(_class, _param);
            if (!IsAlive(cases) || cases!.curCase == null)
            {
                Console.Error.WriteLine("run-case: " + _class + " did not start");
                Failed = true;
                Finish();
            }
            _fpsFrom = Time.RealtimeSinceStartup;
            return;
        }
        _fpsFrames++;
        var now = Time.RealtimeSinceStartup;
        if (now - _fpsFrom >= 1f)
        {
            Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "run-case: {0:0.0} frames a second", _fpsFrames / (now - _fpsFrom)));
            _fpsFrom = now;
            _fpsFrames = 0;
        }
        if (!IsAlive(cases) || cases!.curCase == null)
        {
            Console.WriteLine("run-case: " + _class + " ended");
            Finish();
        }
    }

    private void Finish()
    {
        _done = true;
        _endAfterNextFrame?.Invoke();
    }
}
