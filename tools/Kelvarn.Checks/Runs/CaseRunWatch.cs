using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// "run-case CLASS[:PARAM]": after the first playable frame the run asks for the test case as the scripts do
/// (`RunCase`), logs the frame rate every second while it runs and ends after the frame in which it ended (exit
/// code 1 when it never started). "--frames N", or "--case-seconds S" after S seconds of the case, ends a case
/// that does not end by itself; the latter logs the average frame rate and leaves the case running for the last
/// frame (and its screenshot).
/// </summary>
internal sealed class CaseRunWatch : RunWatch
{
    private string _class = string.Empty;
    private string _param = string.Empty;
    private bool _started;
    private float _fpsFrom;
    private int _fpsFrames;
    private float? _seconds;
    private float _startedAt;
    private int _frames;

    public static bool Failed { get; private set; }

    public static void Start(string request, float? seconds, Action endAfterNextFrame)
    {
        var watch = Create<CaseRunWatch>("CaseRunWatch", endAfterNextFrame);
        var colon = request.IndexOf(':');
        watch._class = colon < 0 ? request : request[..colon];
        watch._param = colon < 0 ? string.Empty : request[(colon + 1)..];
        watch._seconds = seconds;
    }

    protected override void Frame(float now)
    {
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
            _startedAt = _fpsFrom;
            return;
        }
        _fpsFrames++;
        _frames++;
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
        else if (_seconds is { } seconds && now - _startedAt >= seconds)
        {
            var entities = EngineObject.Alive(GlobalContext.sceneManager)?.GetEntityCount() ?? 0;
            Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "run-case: {0} ran {1:0.0} s at {2:0.0} frames a second, {3} entities in the scene", _class, now - _startedAt, _frames / (now - _startedAt), entities));
            Finish();
        }
    }
}
