using System.Diagnostics;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Desktop;

/// <summary>
/// "--headless" for the normal run: the same start-up against the same local servers without a window, frames
/// stepped by the real time that passed (at most 60 a second), until the application quits, "--frames N" have
/// run or "--until-playable" or "--play-for" ends the run.
/// </summary>
internal static class HeadlessRun
{
    private const float MaxDelta = 0.1f;

    public static int Run(RaylibHostOptions options, DesktopOptions desktop)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { DataRoot = options.DataRoot, Application = options.Application });
        using var servers = LocalStartup.Boot(desktop);
        var frames = 0;
        var stopAfter = -1;
        if (desktop.Fly)
        {
            StreamFlight.Start(() => stopAfter = frames + 1);
        }
        else if (desktop.RunCase is { } runCase)
        {
            CaseRunWatch.Start(runCase, desktop.CaseSeconds, () => stopAfter = frames + 1);
        }
        else if (desktop.Walk)
        {
            HeroWalk.Start(() => stopAfter = frames + 1);
        }
        else if (desktop.PlayFor is not null)
        {
            if (!SessionRun.Start(desktop, null, () => stopAfter = frames + 1, out var scheduleError))
            {
                Console.Error.WriteLine("Kelvarn: " + scheduleError);
                return 2;
            }
        }
        else if (desktop.UntilPlayable is { } seconds)
        {
            PlayableWatch.Start(seconds, () => stopAfter = frames + 1);
        }

        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (!Application.IsQuitting && (options.MaxFrames <= 0 || frames < options.MaxFrames) && (stopAfter < 0 || frames <= stopAfter))
        {
            var now = clock.Elapsed.TotalSeconds;
            var delta = (float)Math.Clamp(now - last, 1.0 / 60.0, MaxDelta);
            last = now;
            host.Step(delta);
            frames++;
            var spare = 1.0 / 60.0 - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
        }

        if (PlayableWatch.Failed || CaseRunWatch.Failed || HeroWalk.Failed)
        {
            return 1;
        }
        return Application.IsQuitting ? Application.ExitCode : StreamFlight.ExitCode;
    }
}
