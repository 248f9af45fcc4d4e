using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace Kelvarn.Composition;

/// <summary>
/// The game's options, which both programs take: "--server URL", "--content DIR", "--channel KEY",
/// "--launcher-report URL", "--analytics-log", "--verbose" and "--server-log"; arguments that are not options are the launcher's and pass through.
/// </summary>
public sealed class GameCommandLine
{
    public Option<string?> Server { get; } = new("--server")
    {
        Description = "the central server to use instead of the bundled local one",
        HelpName = "URL",
        Recursive = true,
        // The server key is a base address: the file paths are appended to it.
        CustomParser = r => r.Tokens.Count == 0 ? default : HttpAddress(r, "--server") is { } v ? (v.EndsWith('/') ? v : v + "/") : null,
    };

    public Option<string?> Content { get; } = new("--content")
    {
        Description = "a folder of built content instead of the one beside the program",
        HelpName = "DIR",
        Recursive = true,
        CustomParser = r =>
        {
            if (r.Tokens.Count == 0)
            {
                return default;
            }
            var value = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
            if (!Directory.Exists(value))
            {
                r.AddError("--content needs a folder of built content, not \"" + value + "\"");
                return null;
            }
            return Path.GetFullPath(value);
        },
    };

    public Option<string?> Channel { get; } = new("--channel")
    {
        Description = "the channel key of the platform configuration",
        HelpName = "KEY",
        Recursive = true,
        CustomParser = r =>
        {
            if (r.Tokens.Count == 0)
            {
                return default;
            }
            var value = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
            // The key names files on the central server: letters, digits and '_' only.
            if (value.Length == 0 || !value.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                r.AddError("--channel needs a channel key of letters, digits and '_', not \"" + value + "\"");
                return null;
            }
            return value;
        },
    };

    public Option<string?> LauncherReport { get; } = new("--launcher-report")
    {
        Description = "the PC launcher's data-report service",
        HelpName = "URL",
        Recursive = true,
        CustomParser = r => r.Tokens.Count == 0 ? default : HttpAddress(r, "--launcher-report"),
    };

    public Option<bool> AnalyticsLog { get; } = new("--analytics-log")
    {
        Description = "write the analytics events to analytics.jsonl in the log folder",
        Recursive = true,
    };

    public Option<bool> Verbose { get; } = new("--verbose")
    {
        Description = "echo every log line on the console (the log file keeps them all anyway)",
        Recursive = true,
    };

    public Option<bool> ServerLog { get; } = new("--server-log")
    {
        Description = "echo the local login and logic servers' lines on the console",
        Recursive = true,
    };

    public Option<bool> CrashLog { get; } = new("--crash-log")
    {
        Description = "record what the crash-report service would get in crash_report.log in the log folder",
        Recursive = true,
    };

    /// <summary>Adds the options to the command; arguments that are not options are left for <see cref="Read"/>.</summary>
    public void AddTo(Command command)
    {
        command.Add(Server);
        command.Add(Content);
        command.Add(Channel);
        command.Add(LauncherReport);
        command.Add(AnalyticsLog);
        command.Add(Verbose);
        command.Add(ServerLog);
        command.Add(CrashLog);
    }

    /// <summary>The options given, with the launcher's arguments (the parsed line's bare words).</summary>
    public GameOptions Read(ParseResult result)
    {
        var options = new GameOptions
        {
            Server = result.GetValue(Server),
            Content = result.GetValue(Content),
            Channel = result.GetValue(Channel),
            LauncherReport = result.GetValue(LauncherReport),
            AnalyticsLog = result.GetValue(AnalyticsLog),
            Verbose = result.GetValue(Verbose),
            ServerLog = result.GetValue(ServerLog),
            CrashLog = result.GetValue(CrashLog),
        };
        options.LauncherArguments.AddRange(result.UnmatchedTokens);
        return options;
    }

    /// <summary>
    /// Parses <paramref name="args"/> for <paramref name="root"/>. Null when the program is to run; otherwise the exit
    /// code: 0 after the help or the version, 2 after one line naming a bad or unknown option and the usage.
    /// </summary>
    public static int? Parse(RootCommand root, IReadOnlyList<string> args, string program, out ParseResult result)
    {
        result = ParseLine(root, args);
        if (result.Action is HelpAction || (result.Action != null && result.GetResult(root.Options.OfType<VersionOption>().First()) != null))
        {
            return result.Invoke();
        }
        string? error = result.Errors.Count > 0 ? result.Errors[0].Message : null;
        if (error == null && result.UnmatchedTokens.FirstOrDefault(t => t.StartsWith('-')) is { } unknown)
        {
            error = "unknown option " + unknown;
        }
        if (error == null)
        {
            return null;
        }
        Console.Error.WriteLine(program + ": " + error);
        Console.Error.Write(Usage(result.CommandResult.Command, program));
        return 2;
    }

    /// <summary>Parses without acting: the words that are not options are left as unmatched tokens, the launcher's.</summary>
    public static ParseResult ParseLine(RootCommand root, IReadOnlyList<string> args)
    {
        PassBareWords(root);
        // The launcher's arguments are the command line as it stands: no response files.
        return root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
    }

    /// <summary>The command's usage: its name and arguments, then one option (or subcommand) a line.</summary>
    public static string Usage(Command command, string program)
    {
        var chain = new List<Command>();
        for (Command? at = command; at != null; at = at.Parents.OfType<Command>().FirstOrDefault())
        {
            chain.Insert(0, at);
        }
        var text = new System.Text.StringBuilder("usage: " + string.Join(' ', chain.Select(c => c is RootCommand ? program : c.Name)));
        foreach (var argument in command.Arguments)
        {
            text.Append(' ').Append(argument.HelpName ?? argument.Name.ToUpperInvariant());
        }
        text.Append(command.Subcommands.Count > 0 ? " COMMAND [options]\n" : " [options]\n");
        foreach (var sub in command.Subcommands)
        {
            text.Append("  ").Append(sub.Name.PadRight(34)).Append(' ').Append(sub.Description).Append('\n');
        }
        foreach (var c in chain)
        {
            foreach (var option in c.Options.Where(o => o is not HelpOption and not VersionOption && (c == command || o.Recursive)))
            {
                var left = option.Name + (option.ValueType == typeof(bool) ? string.Empty : " " + (option.HelpName ?? "VALUE"));
                text.Append("  ").Append(left.PadRight(34)).Append(' ').Append(option.Description).Append('\n');
            }
        }
        return text.ToString();
    }

    private static void PassBareWords(Command command)
    {
        command.TreatUnmatchedTokensAsErrors = false;
        foreach (var sub in command.Subcommands)
        {
            PassBareWords(sub);
        }
    }

    private static string? HttpAddress(ArgumentResult r, string name)
    {
        var value = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            r.AddError(name + " needs an http or https address, not \"" + value + "\"");
            return null;
        }
        return value;
    }
}
