using Kelvarn.TestServers;

namespace Kelvarn.Composition;

/// <summary>
/// How the game starts: the central server to use instead of the bundled local one, the content, the channel, the
/// launcher's report service and arguments, and what the checks program sets on the local servers (faults, the
/// content update, the fake voice store).
/// </summary>
public sealed class GameOptions
{
    /// <summary>The central server's base address (ends with '/'); null runs the bundled local one.</summary>
    public string? Server { get; set; }

    /// <summary>Built sample content to use instead of the one beside the program.</summary>
    public string? Content { get; set; }

    /// <summary>The channel key of the platform configuration; an SDK channel runs the simulated channel SDK.</summary>
    public string? Channel { get; set; }

    /// <summary>The PC launcher's data-report service.</summary>
    public string? LauncherReport { get; set; }

    /// <summary>The analytics events are written as JSON lines to "analytics.jsonl" in the log folder.</summary>
    public bool AnalyticsLog { get; set; }

    /// <summary>Every log line echoed on the console, not only what a user or operator acts on.</summary>
    public bool Verbose { get; set; }

    /// <summary>The local login and logic servers' lines echoed on the console (they are quiet by default).</summary>
    public bool ServerLog { get; set; }

    /// <summary>What the crash-report service would get is recorded in "crash_report.log" in the log folder.</summary>
    public bool CrashLog { get; set; }

    /// <summary>Arguments that are not options (the launcher's "port=", "id=", "key=", "pfkey="), handed to the application's command line.</summary>
    public List<string> LauncherArguments { get; } = new();

    /// <summary>Faults of the local central and content servers.</summary>
    public List<HttpFaultOption> Faults { get; } = new();

    /// <summary>Faults of the local login and logic servers.</summary>
    public List<SocketFaultOption> SocketFaults { get; } = new();

    /// <summary>The local central server announces the newest content version the content server holds.</summary>
    public bool UpdateContent { get; set; }

    /// <summary>Voice messages through the fake voice SDK, whose service keeps the messages in this folder.</summary>
    public string? VoiceStore { get; set; }

    /// <summary>Sets the login and logic servers' faults; a warning for each when the servers do not run.</summary>
    public void ApplySocketFaults(LocalServers? servers)
    {
        foreach (var fault in SocketFaults)
        {
            if (servers is null)
            {
                Console.Error.WriteLine("local fault for a server that does not run here: " + fault.Server + ":" + fault.Route);
                continue;
            }

            fault.ApplyTo(servers);
            Console.WriteLine("local fault " + fault.Server + ":" + fault.Route + "=" + fault.Fault);
        }
    }
}
