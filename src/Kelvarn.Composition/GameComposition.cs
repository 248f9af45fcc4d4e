using System.Diagnostics;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.TestServers;

namespace Kelvarn.Composition;

/// <summary>
/// The game as the programs run it: the local login and logic servers in-process (there is no server address of
/// our own yet), the host's folders and command line, then the start-up against the local central and content
/// servers. Disposing it stops every local server.
/// </summary>
public sealed class GameComposition : IDisposable
{
    private const float MaxHeadlessDelta = 0.1f;

    private IDisposable? _booted;

    private GameComposition(GameOptions options, LocalServers? servers)
    {
        Options = options;
        Servers = servers;
    }

    public GameOptions Options { get; }

    /// <summary>The local login and logic servers; null when they could not start.</summary>
    public LocalServers? Servers { get; }

    /// <summary>Whether the local servers were stopped by <see cref="Dispose"/>.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Starts the local login and logic servers with their faults; their log goes to the console.</summary>
    public static GameComposition Start(GameOptions options)
    {
        if (options.Content is { } content)
        {
            LocalContent.Root = content;
        }
        var servers = LocalServers.StartForClient(out var failure);
        Console.WriteLine(servers != null
            ? "local servers: login 127.0.0.1:" + servers.Login.Port + ", logic 127.0.0.1:" + servers.Logic.Port
            : "local servers not started: " + failure);
        options.ApplySocketFaults(servers);
        if (servers != null)
        {
            // What the local servers saw, beside the client's own log: a run shows both sides.
            servers.Login.Log.Logged += Console.WriteLine;
            servers.Logic.Log.Logged += Console.WriteLine;
        }
        return new GameComposition(options, servers);
    }

    /// <summary>The host's data beside the program and the application's command line with the launcher's arguments.</summary>
    public void Configure(EngineHostOptions host) => Configure(Options, host);

    /// <summary>The same for a program that runs without the local servers; the content root too.</summary>
    public static void Configure(GameOptions options, EngineHostOptions host)
    {
        if (options.Content is { } content)
        {
            LocalContent.Root = content;
        }
        host.DataRoot ??= AppContext.BaseDirectory;
        host.Application = new ApplicationOptions
        {
            CommandLine = [Environment.GetCommandLineArgs()[0], .. options.LauncherArguments],
        };
    }

    /// <summary>Starts the local central and content servers and the first scene; call once the host exists.</summary>
    public void Boot() => _booted ??= GameStartup.Boot(Options);

    /// <summary>The game program: the window until it closes (through the application's quit request); the exit code.</summary>
    public static int Run(GameOptions options, RaylibHostOptions host)
    {
        ConsoleLog.Attach();
        using var game = Start(options);
        game.Configure(host);
        using var window = new RaylibHost(host);
        game.Boot();
        return window.Run();
    }

    /// <summary>
    /// Frames without a window, stepped by the real time that passed (at most 60 a second), until the application
    /// quits (a close request of the host included) or <paramref name="more"/> says no before a frame (given the
    /// frames run). Returns the accepted quit's exit code, else 0.
    /// </summary>
    public static int RunHeadless(HeadlessHost host, Func<int, bool> more)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var frames = 0;
        while (!Application.IsQuitting && more(frames))
        {
            var now = clock.Elapsed.TotalSeconds;
            var delta = (float)Math.Clamp(now - last, 1.0 / 60.0, MaxHeadlessDelta);
            last = now;
            host.Step(delta);
            frames++;
            var spare = 1.0 / 60.0 - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0 && !Application.IsQuitting)
            {
                Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
        }
        return Application.IsQuitting ? Application.ExitCode : 0;
    }

    public void Dispose()
    {
        if (Stopped)
        {
            return;
        }
        Stopped = true;
        _booted?.Dispose();
        Servers?.Dispose();
    }
}
