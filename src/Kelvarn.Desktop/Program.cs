using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.TestServers;

namespace Kelvarn.Desktop;

public static class Program
{
    private const string Usage =
        "usage: Kelvarn.Desktop [--frames N] [--screenshot FILE] [--until-playable SECONDS [--crowd [--crowd-single]]] [--run-case CLASS[:PARAM] [--case-seconds S]] [--walk] [--press-keys KEY@FROM[-TO],...] [--schedule FILE] [--play-for SECONDS [--session-bench]] [--content DIR] [--update-content] [--fly] [--server URL] [--local-fault SERVER:ROUTE=FAULT]... "
        + "[--headless] [--demo-ui [--ui-camera ortho|perspective]] [--demo-3d [--lights-off] [--debug-lines] [--crowd-single]] [--demo-rebuild] [--demo-effects [--effects-off]] [--demo-hud] [--demo-titles [--titles-off]] [--demo-widgets] [--demo-entity [STATE|fight]] [--debug-scene [--sample-time SECONDS]] [--showcase] [--demo-post none|bloom|white|reflect|reflect-far|decal|decal-faded|trail|trail-faded|ghosts|ui-bloom] [launcher keys...]";

    public static int Main(string[] args)
    {
        if (!RaylibHostOptions.TryParse(args, out var options, out var rest, out var error)
            || !DesktopOptions.TryTake(rest, out var desktop, out error))
        {
            Console.Error.WriteLine("Kelvarn: " + error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // The demos open model bundles without the resource loader, which registers these for the game.
        SpringComponentTypes.Register();
        var demoUi = rest.Remove("--demo-ui");
        var demo3d = rest.Remove("--demo-3d");
        var lightsOff = rest.Remove("--lights-off");
        var debugLines = rest.Remove("--debug-lines");
        var crowdSingle = rest.Remove("--crowd-single");
        var crowd = rest.Remove("--crowd");
        var demoRebuild = rest.Remove("--demo-rebuild");
        var demoHud = rest.Remove("--demo-hud");
        var demoTitles = rest.Remove("--demo-titles");
        var titlesOff = rest.Remove("--titles-off");
        var demoEffects = rest.Remove("--demo-effects");
        var effectsOff = rest.Remove("--effects-off");
        var demoWidgets = rest.Remove("--demo-widgets");
        var debugScene = rest.Remove("--debug-scene");
        var showcase = rest.Remove("--showcase");
        if (!DebugScene.TryTakeSampleTime(rest, out var sampleTime, out var sampleError))
        {
            Console.Error.WriteLine("Kelvarn: " + sampleError);
            return 2;
        }
        var demoEntityAt = rest.IndexOf("--demo-entity");
        string? holdState = null;
        if (demoEntityAt >= 0)
        {
            if (demoEntityAt + 1 < rest.Count && !rest[demoEntityAt + 1].StartsWith("--", StringComparison.Ordinal))
            {
                holdState = rest[demoEntityAt + 1];
                rest.RemoveAt(demoEntityAt + 1);
            }
            rest.RemoveAt(demoEntityAt);
        }
        var headless = rest.Remove("--headless");
        string? demoPost = null;
        var demoPostAt = rest.IndexOf("--demo-post");
        if (demoPostAt >= 0 && demoPostAt + 1 < rest.Count && DemoPostEffects.Modes.Contains(rest[demoPostAt + 1]))
        {
            demoPost = rest[demoPostAt + 1];
            rest.RemoveRange(demoPostAt, 2);
        }
        string? uiCamera = null;
        var uiCameraAt = rest.IndexOf("--ui-camera");
        if (uiCameraAt >= 0 && uiCameraAt + 1 < rest.Count && rest[uiCameraAt + 1] is "ortho" or "perspective")
        {
            uiCamera = rest[uiCameraAt + 1];
            rest.RemoveRange(uiCameraAt, 2);
        }
        options.DataRoot = AppContext.BaseDirectory;
        if (desktop.Content is { } content)
        {
            LocalContent.Root = content;
        }
        options.Application = new ApplicationOptions
        {
            CommandLine = [Environment.GetCommandLineArgs()[0], .. rest],
        };
        EngineLog.MessageLogged += (text, stack, type) =>
        {
            if (type is LogType.Error or LogType.Exception or LogType.Assert)
            {
                Console.Error.WriteLine("[" + type + "] " + text + (stack.Length > 0 ? "\n" + stack : string.Empty));
            }
            else
            {
                Console.WriteLine("[" + type + "] " + text);
            }
        };
        if (demoUi)
        {
            return DemoUi.Run(options, headless, uiCamera);
        }
        if (demo3d)
        {
            return Demo3d.Run(options, lightsOff, debugLines, crowdSingle);
        }
        if (demoRebuild)
        {
            return DemoRebuild.Run(options);
        }
        if (demoHud)
        {
            return DemoHud.Run(options);
        }
        if (demoTitles)
        {
            return DemoTitles.Run(options, titlesOff);
        }
        if (demoPost != null)
        {
            return DemoPostEffects.Run(options, demoPost);
        }
        if (demoWidgets)
        {
            return DemoWidgets.Run(options, headless);
        }
        if (demoEffects)
        {
            return DemoWorldEffects.Run(options, effectsOff);
        }
        if (demoEntityAt >= 0)
        {
            return holdState == DemoFight.Mode ? DemoFight.Run(options) : DemoEntity.Run(options, holdState);
        }
        if (debugScene)
        {
            return DebugScene.Run(options, headless, sampleTime);
        }
        // No server address of our own yet: the local login and logic servers run in-process.
        using var servers = LocalServers.StartForClient(out var serverFailure);
        Console.WriteLine(servers != null
            ? "local servers: login 127.0.0.1:" + servers.Login.Port + ", logic 127.0.0.1:" + servers.Logic.Port
            : "local servers not started: " + serverFailure);
        desktop.ApplySocketFaults(servers);
        if (servers != null && (crowd || desktop.RunCase != null))
        {
            // Measurements and test cases keep to the level they start in: no session around them.
            servers.Logic.Scenario = null;
        }
        if (crowd && servers != null)
        {
            servers.Logic.AoiEvents |= AoiEventKinds.Crowd;
            if (crowdSingle)
            {
                servers.Logic.CrowdConfigs = LogicServer.SingleDrawnMonsters;
            }
        }
        if (desktop.SessionBench)
        {
            options.FrameRateCapLifted = true;
            if (servers != null)
            {
                servers.Logic.AoiEntityCount = SessionBench.SurroundingCount;
            }
        }
        if (servers != null)
        {
            // What the local servers saw, beside the client's own log: a run shows both sides.
            servers.Login.Log.Logged += Console.WriteLine;
            servers.Logic.Log.Logged += Console.WriteLine;
        }

        if (headless)
        {
            return HeadlessRun.Run(options, desktop);
        }

        using var host = new RaylibHost(options);
        using var localServers = LocalStartup.Boot(desktop);
        if (showcase)
        {
            Showcase.Start();
        }
        if (desktop.Fly)
        {
            StreamFlight.Start(() => options.MaxFrames = host.FramesRun + 2);
        }
        else if (desktop.RunCase is { } runCase)
        {
            CaseRunWatch.Start(runCase, desktop.CaseSeconds, () => options.MaxFrames = host.FramesRun + 2);
        }
        else if (desktop.Walk)
        {
            HeroWalk.Start(() => options.MaxFrames = host.FramesRun + 2);
        }
        else if (desktop.PlayFor is not null)
        {
            if (!SessionRun.Start(desktop, servers, () => options.MaxFrames = host.FramesRun + 2, out var scheduleError))
            {
                Console.Error.WriteLine("Kelvarn: " + scheduleError);
                return 2;
            }
        }
        else if (crowd && desktop.UntilPlayable is { } crowdSeconds)
        {
            CrowdWatch.Start(crowdSeconds, servers?.Logic.CrowdCount ?? 0, crowdSingle, () => servers?.Logic.SendCrowdDeath(), () => options.MaxFrames = host.FramesRun + 2);
        }
        else if (desktop.Schedule is { } schedule)
        {
            HeroSchedule.Start(schedule, () => options.MaxFrames = host.FramesRun + 2);
        }
        else if (desktop.PressKeys is { } keys)
        {
            KeySchedule.Start(keys, () => options.MaxFrames = host.FramesRun + 2);
        }
        else if (desktop.UntilPlayable is { } seconds)
        {
            PlayableWatch.Start(seconds, () => options.MaxFrames = host.FramesRun + 2);
        }

        var rc = host.Run();
        if (PlayableWatch.Failed || CaseRunWatch.Failed || HeroWalk.Failed || CrowdWatch.Failed || KeySchedule.Failed || HeroSchedule.Failed)
        {
            return 1;
        }
        return rc == 0 ? StreamFlight.ExitCode : rc;
    }
}
