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

        if (run.Headless)
        {
            return RunHeadless(game, options, run);
        }

        using var host = new RaylibHost(options);
        game.Boot();
        if (run.Showcase)
        {
            Showcase.Start();
        }
        void End() => options.MaxFrames = host.FramesRun + 2;
        if (run.Fly)
        {
            StreamFlight.Start(End);
        }
        else if (run.RunCase is { } runCase)
        {
            CaseRunWatch.Start(runCase, run.CaseSeconds, End);
        }
        else if (run.Walk)
        {
            HeroWalk.Start(End);
        }
        else if (run.PlayFor is not null)
        {
            if (!SessionRun.Start(run, servers, End, out var scheduleError))
            {
                Console.Error.WriteLine(Program.Name + ": " + scheduleError);
                return 2;
            }
        }
        else if (run.Crowd && run.UntilPlayable is { } crowdSeconds)
        {
            CrowdWatch.Start(crowdSeconds, servers?.Logic.CrowdCount ?? 0, run.CrowdSingle, () => servers?.Logic.SendCrowdDeath(), End);
        }
        else if (run.Schedule is { } schedule)
        {
            HeroSchedule.Start(schedule, End);
        }
        else if (run.PressKeys is { } keys)
        {
            KeySchedule.Start(keys, End);
        }
        else if (run.UntilPlayable is { } seconds)
        {
            PlayableWatch.Start(seconds, End);
        }

        var rc = host.Run();
        if (PlayableWatch.Failed || CaseRunWatch.Failed || HeroWalk.Failed || CrowdWatch.Failed || KeySchedule.Failed || HeroSchedule.Failed)
        {
            return 1;
        }
        return rc == 0 ? StreamFlight.ExitCode : rc;
    }

    // The same start-up against the same local servers without a window, until the application quits, the frames
    // have run or the watch ends the run.
    private static int RunHeadless(GameComposition game, RaylibHostOptions options, RunOptions run)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { DataRoot = options.DataRoot, Application = options.Application });
        game.Boot();
        var frames = 0;
        var stopAfter = -1;
        void End() => stopAfter = frames + 1;
        if (run.Fly)
        {
            StreamFlight.Start(End);
        }
        else if (run.RunCase is { } runCase)
        {
            CaseRunWatch.Start(runCase, run.CaseSeconds, End);
        }
        else if (run.Walk)
        {
            HeroWalk.Start(End);
        }
        else if (run.PlayFor is not null)
        {
            if (!SessionRun.Start(run, null, End, out var scheduleError))
            {
                Console.Error.WriteLine(Program.Name + ": " + scheduleError);
                return 2;
            }
        }
        else if (run.UntilPlayable is { } seconds)
        {
            PlayableWatch.Start(seconds, End);
        }

        var rc = GameComposition.RunHeadless(host, ran =>
        {
            frames = ran;
            return (options.MaxFrames <= 0 || ran < options.MaxFrames) && (stopAfter < 0 || ran <= stopAfter);
        });
        if (PlayableWatch.Failed || CaseRunWatch.Failed || HeroWalk.Failed)
        {
            return 1;
        }
        return Application.IsQuitting ? rc : StreamFlight.ExitCode;
    }
}
