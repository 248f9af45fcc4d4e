using Kelvarn.Engine;
using Kelvarn.TestServers;

namespace Kelvarn.Desktop;

/// <summary>
/// The desktop program's own arguments: "--server URL" (the central server to use instead of the bundled local
/// one) and any number of "--local-fault SERVER:ROUTE=FAULT" for trying failures against the local servers.
/// </summary>
public sealed class DesktopOptions
{
    public string? Server { get; private set; }

    public List<HttpFaultOption> Faults { get; } = new();

    /// <summary>Faults of the local login and logic servers.</summary>
    public List<SocketFaultOption> SocketFaults { get; } = new();

    /// <summary>"--content DIR": built sample content to use instead of the one beside the program (tests build their own).</summary>
    public string? Content { get; private set; }

    /// <summary>"--until-playable SECONDS": end at the first playable frame, or fail when it has not come in time.</summary>
    public float? UntilPlayable { get; private set; }

    /// <summary>"--press-keys KEY@FROM[-TO],...": keys held on a schedule after the first playable frame, then the run ends.</summary>
    public List<(KeyCode Key, float From, float To)>? PressKeys { get; private set; }

    /// <summary>"--schedule FILE": the hero's keys and clicks from a schedule file (see <see cref="ScheduleText"/>).</summary>
    public List<ScheduleEntry>? Schedule { get; private set; }

    /// <summary>"--play-for SECONDS": play that long after the first playable frame, then end.</summary>
    public float? PlayFor { get; private set; }

    /// <summary>"--session-bench": with "--play-for", the session's load and its frame times and allocations measured.</summary>
    public bool SessionBench { get; private set; }

    /// <summary>"--update-content": the local central server announces the newest content version the content server holds.</summary>
    public bool UpdateContent { get; private set; }

    /// <summary>"--fly": after the first playable frame, change into the streaming level and fly its check path.</summary>
    public bool Fly { get; private set; }

    /// <summary>"--walk": after the first playable frame, the hero walks to three points with its footstep effect and name plate.</summary>
    public bool Walk { get; private set; }

    /// <summary>"--channel KEY": the channel key of the platform configuration; an SDK channel runs the simulated channel SDK.</summary>
    public string? Channel { get; private set; }

    /// <summary>"--launcher-report URL": the PC launcher's data-report service (the launcher's own arguments pass through).</summary>
    public string? LauncherReport { get; private set; }

    /// <summary>"--voice-store DIR": voice messages through the fake voice SDK, whose service keeps the messages in DIR.</summary>
    public string? VoiceStore { get; private set; }

    /// <summary>"--run-case CLASS[:PARAM]": after the first playable frame, run that test case and end when it ends.</summary>
    public string? RunCase { get; private set; }

    /// <summary>"--case-seconds S" with "--run-case": the run ends S seconds after the case started, the case still running.</summary>
    public float? CaseSeconds { get; private set; }

    /// <summary>"--analytics-log": the analytics events are written as JSON lines to "analytics.jsonl" in the log folder.</summary>
    public bool AnalyticsLog { get; private set; }

    private static bool TryParseSeconds(string name, string value, out float seconds, out string? error)
    {
        error = null;
        if (float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds)
            && float.IsFinite(seconds) && seconds > 0f)
        {
            return true;
        }

        error = name + " needs a number of seconds above 0, not \"" + value + "\"";
        return false;
    }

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

    /// <summary>Takes its arguments out of <paramref name="rest"/>; false with the reason for a bad one.</summary>
    public static bool TryTake(List<string> rest, out DesktopOptions options, out string? error)
    {
        options = new DesktopOptions();
        error = null;
        for (var i = 0; i < rest.Count;)
        {
            var arg = rest[i];
            var name = arg.Split('=', 2)[0];
            if (arg == "--analytics-log")
            {
                options.AnalyticsLog = true;
                rest.RemoveAt(i);
                continue;
            }

            if (arg == "--update-content")
            {
                options.UpdateContent = true;
                rest.RemoveAt(i);
                continue;
            }

            if (arg == "--fly")
            {
                options.Fly = true;
                rest.RemoveAt(i);
                continue;
            }

            if (arg == "--session-bench")
            {
                options.SessionBench = true;
                rest.RemoveAt(i);
                continue;
            }

            if (arg == "--walk")
            {
                options.Walk = true;
                rest.RemoveAt(i);
                continue;
            }

            if (name != "--server" && name != "--local-fault" && name != "--until-playable" && name != "--content" && name != "--channel"
                && name != "--launcher-report" && name != "--voice-store" && name != "--run-case" && name != "--press-keys"
                && name != "--case-seconds" && name != "--schedule" && name != "--play-for")
            {
                i++;
                continue;
            }

            string? value = arg.Length > name.Length ? arg[(name.Length + 1)..] : i + 1 < rest.Count ? rest[i + 1] : null;
            var taken = arg.Length > name.Length ? 1 : 2;
            if (string.IsNullOrEmpty(value))
            {
                error = name + " needs a value";
                return false;
            }

            if (name == "--channel")
            {
                // The key names files on the central server: letters, digits and '_' only.
                if (!value.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                {
                    error = "--channel needs a channel key of letters, digits and '_', not \"" + value + "\"";
                    return false;
                }

                options.Channel = value;
            }
            else if (name == "--content")
            {
                if (!Directory.Exists(value))
                {
                    error = "--content needs a folder of built content, not \"" + value + "\"";
                    return false;
                }

                options.Content = Path.GetFullPath(value);
            }
            else if (name is "--until-playable" or "--play-for")
            {
                if (!TryParseSeconds(name, value, out var seconds, out error))
                {
                    return false;
                }

                if (name == "--play-for")
                {
                    options.PlayFor = seconds;
                }
                else
                {
                    options.UntilPlayable = seconds;
                }
            }
            else if (name == "--press-keys")
            {
                if (!KeySchedule.TryParse(value, out var keys, out error))
                {
                    return false;
                }

                options.PressKeys = keys;
            }
            else if (name == "--schedule")
            {
                if (!ScheduleText.TryReadFile(value, out var schedule, out error))
                {
                    return false;
                }

                options.Schedule = schedule;
            }
            else if (name == "--run-case")
            {
                options.RunCase = value;
            }
            else if (name == "--case-seconds")
            {
                if (!TryParseSeconds(name, value, out var caseSeconds, out error))
                {
                    return false;
                }

                options.CaseSeconds = caseSeconds;
            }
            else if (name == "--voice-store")
            {
                options.VoiceStore = Path.GetFullPath(value);
            }
            else if (name == "--launcher-report")
            {
                if (!Uri.TryCreate(value, UriKind.Absolute, out var report) || (report.Scheme != Uri.UriSchemeHttp && report.Scheme != Uri.UriSchemeHttps))
                {
                    error = "--launcher-report needs an http or https address, not \"" + value + "\"";
                    return false;
                }

                options.LauncherReport = value;
            }
            else if (name == "--server")
            {
                if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                {
                    error = "--server needs an http or https address, not \"" + value + "\"";
                    return false;
                }

                // The server key is a base address: the file paths are appended to it.
                options.Server = value.EndsWith('/') ? value : value + "/";
            }
            else if (SocketFaultOption.Names(value))
            {
                if (!SocketFaultOption.TryParse(value, out var socketFault, out error))
                {
                    return false;
                }

                options.SocketFaults.Add(socketFault!);
            }
            else if (HttpFaultOption.TryParse(value, out var fault, out error))
            {
                options.Faults.Add(fault!);
            }
            else
            {
                return false;
            }

            rest.RemoveRange(i, taken);
        }

        if (options.SessionBench && options.PlayFor is null)
        {
            error = "--session-bench needs --play-for SECONDS";
            return false;
        }

        return true;
    }
}
