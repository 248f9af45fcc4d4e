using Kelvarn.Composition;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.TestServers;

namespace Kelvarn.Checks;

/// <summary>
/// A scripted run: the game as the game program starts it, with the local servers set for the run, and a watch
/// that plays its part after the first playable frame and ends the run (the frame after it is the screenshot).
/// </summary>
internal static class GameRun
{
    public static int Run(GameOptions gameOptions, RunOptions run)
    {
        var options = new RaylibHostOptions { MaxFrames = run.Frames, ScreenshotPath = run.Screenshot };
        using var game = GameComposition.Start(gameOptions);
        game.Configure(options);
        var servers = game.Servers;
        if (servers != null && (run.Crowd || run.RunCase != null))
        {
            // Measurements and test cases keep to the level they start in: no session around them.
            servers.Logic.Scenario = null;
        }
        if (run.Crowd && servers != null)
        {
            servers.Logic.AoiEvents |= AoiEventKinds.Crowd;
            // One of the surroundings, who keeps out of the way: none walks between the camera and the crowd it checks.
            servers.Logic.AoiEntityCount = 1;
            if (run.CrowdSingle)
            {
                servers.Logic.CrowdConfigs = LogicServer.SingleDrawnMonsters;
            }
        }
        if (run.SessionBench)
        {
            options.FrameRateCapLifted = true;
            if (servers != null)
            {
                servers.Logic.AoiEntityCount = SessionBench.SurroundingCount;
            }
        }

        int rc;
        if (run.Headless)
        {
            // The same start-up without a window, until the application quits, the frames have run or the watch ends the run.
            using var host = new HeadlessHost(new HeadlessHostOptions { DataRoot = options.DataRoot, Application = options.Application });
            game.Boot();
            if (run.ShadowsOff)
            {
                ShadowsOff.Start();
            }
            var frames = 0;
            var stopAfter = -1;
            if (!StartWatch(run, servers, () => stopAfter = frames + 1))
            {
                return 2;
            }
            rc = GameComposition.RunHeadless(host, ran =>
            {
                frames = ran;
                return (options.MaxFrames <= 0 || ran < options.MaxFrames) && (stopAfter < 0 || ran <= stopAfter);
            });
            rc = Application.IsQuitting ? rc : 0;
        }
        else
        {
            using var host = new RaylibHost(options);
            game.Boot();
            if (run.ShadowsOff)
            {
                ShadowsOff.Start();
            }
            if (!StartWatch(run, servers, () => options.MaxFrames = host.FramesRun + 2))
            {
                return 2;
            }
            rc = host.Run();
        }
        if (PlayableWatch.Failed || CaseRunWatch.Failed || HeroWalk.Failed || CrowdWatch.Failed || KeySchedule.Failed || HeroSchedule.Failed)
        {
            return 1;
        }
        return rc == 0 ? StreamFlight.ExitCode : rc;
    }

    // The run's watch, which calls endAfterNextFrame once it is done; false (with the reason printed) when it cannot start.
    private static bool StartWatch(RunOptions run, LocalServers? servers, Action endAfterNextFrame)
    {
        // Before any entity exists: with the switch on, each gets its debug drawing.
        DebugOverlay.Enabled = run.DebugLines;
        if (run.Showcase)
        {
            Showcase.Start();
        }
        if (run.SteadyQuality)
        {
            SteadyQuality.Start();
        }
        if (run.Fly)
        {
            StreamFlight.Start(endAfterNextFrame);
        }
        else if (run.RunCase is { } runCase)
        {
            CaseRunWatch.Start(runCase, run.CaseSeconds, endAfterNextFrame);
        }
        else if (run.Walk)
        {
            HeroWalk.Start(endAfterNextFrame);
        }
        else if (run.PlayFor is not null)
        {
            if (!SessionRun.Start(run, servers, endAfterNextFrame, out var scheduleError))
            {
                Console.Error.WriteLine(Program.Name + ": " + scheduleError);
                return false;
            }
        }
        else if (run.Crowd && run.UntilPlayable is { } crowdSeconds)
        {
            CrowdWatch.Start(crowdSeconds, servers?.Logic.CrowdCount ?? 0, run.CrowdSingle, () => servers?.Logic.SendCrowdDeath(), endAfterNextFrame, run.CrowdShots ? run.Screenshot : null);
        }
        else if (run.Schedule is { } schedule)
        {
            HeroSchedule.Start(schedule, endAfterNextFrame);
        }
        else if (run.PressKeys is { } keys)
        {
            KeySchedule.Start(keys, endAfterNextFrame);
        }
        else if (run.UntilPlayable is { } seconds)
        {
            PlayableWatch.Start(seconds, endAfterNextFrame);
        }
        return true;
    }
}
