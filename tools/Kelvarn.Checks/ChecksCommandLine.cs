/*
 * Builds the command tree in the constructor and turns a parsed line into the option objects that
 * the game and the demos take. Parsers and validators on the options report bad values as parse
 * errors. A run of the game goes through Runs, which stores a function building its RunOptions in
 * _runs; its action then calls GameOptions and RunOf and hands both results to GameRun. A demo
 * goes through Host, which puts the same GameOptions into a RaylibHostOptions. The option fields
 * are shared by several commands and also serve as the keys for reading values back, so an option
 * must be added to a command before its value can arrive.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Kelvarn.Composition;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.TestServers;

namespace Kelvarn.Checks;

/// <summary>
/// The checks program's commands: the scripted runs of the game (with the local servers' options), the session
/// benchmark and, under "demo", the demo scenes. "--frames" and "--screenshot" go with every one.
/// </summary>
internal sealed class ChecksCommandLine
{
    /// <summary>
    /// Holds the options common to the game: the constructor registers them on Root through AddTo,
    /// and GameOptions reads them back through Read. Both calls must go to the same instance,
    /// because a value is looked up by its option object.
    /// </summary>
    private readonly GameCommandLine _game = new();

    /// <summary>
    /// Recursive, so it may stand after any subcommand. When it is not given, GetValue returns 0,
    /// and that 0 is what RunOf and Host pass on.
    /// </summary>
    private readonly Option<int> _frames = new("--frames")
    {
        Description = "end after this many frames",
        HelpName = "N",
        Recursive = true,
        CustomParser = r =>
        {
            // With no token there is nothing to check, so the parser leaves without adding an
            // error of its own.
            if (r.Tokens.Count == 0)
            {
                return default;
            }
            var value = Single(r);
            // NumberStyles.None takes bare digits, so "+5", " 5" and "1,000" are refused, and so
            // is a number too large for an int, such as 3000000000. "0" parses but fails the
            // second test.
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
            {
                r.AddError("--frames needs a positive whole number, not \"" + value + "\"");
            }
            // Reached after an error as well, then with 0 or the refused number; the error on the
            // result is what marks the value as bad.
            return frames;
        },
    };

    private readonly Option<string?> _screenshot = new("--screenshot")
    {
        Description = "save the last frame as a PNG file",
        HelpName = "FILE",
        Recursive = true,
    };

    /// <summary>
    /// Each use of the option adds one more fault. The values stay as text here and are parsed
    /// twice: by the validator below to report mistakes, and again in GameOptions to fill the real
    /// options.
    /// </summary>
    private readonly Option<string[]> _faults = new("--local-fault")
    {
        Description = "a fault of a local server (repeatable; see docs/faults.md)",
        HelpName = "SERVER:ROUTE=FAULT",
        Recursive = true,
        Validators =
        {
            r =>
            {
                foreach (var token in r.Tokens)
                {
                    // The fault is parsed into a throwaway GameOptions, since TryFault adds what
                    // it parses to the object it is given. Validation therefore leaves no trace,
                    // and GameOptions can add each fault once.
                    if (!TryFault(token.Value, new GameOptions(), out var error))
                    {
                        r.AddError(error!);
                    }
                }
            },
        },
    };

    private readonly Option<bool> _updateContent = new("--update-content")
    {
        Description = "the local central server announces the newest content version",
        Recursive = true,
    };

    private readonly Option<string?> _voiceStore = new("--voice-store")
    {
        Description = "voice messages through the fake voice SDK, kept in DIR",
        HelpName = "DIR",
        Recursive = true,
    };

    /// <summary>
    /// Text rather than a bool, so that leaving it out reads as null. RunOf compares with "off",
    /// which makes null and "on" both keep the shadows.
    /// </summary>
    private readonly Option<string?> _shadows = new("--shadows")
    {
        Description = "the lights' real-time shadows and the entities' blob shadows (on by default)",
        HelpName = "on|off",
        Recursive = true,
    };

    /// <summary>
    /// Not recursive: each command that can do without a window lists it itself. RunOf reads it for
    /// every run, and a command that does not list it gets false.
    /// </summary>
    private readonly Option<bool> _headless = new("--headless") { Description = "no window: frames stepped by the real time" };

    /// <summary>
    /// Runs adds this one object to each run of the game. The "3d" demo declares a separate option
    /// of the same name, which does not set RunOptions.DebugLines.
    /// </summary>
    private readonly Option<bool> _debugLines = new("--debug-lines") { Description = "the debug-lines switch on: the debug overlay and the entities' debug drawing" };

    /// <summary>
    /// Field initializers run before this body, so the shared options and the _runs dictionary,
    /// declared further down, already exist when AddRuns needs them.
    /// </summary>
    public ChecksCommandLine()
    {
        Root = new RootCommand("Kelvarn checks: the demos, the scripted runs CI reads and the session benchmark, each a command with its own --help.");
        _game.AddTo(Root);
        Root.Add(_frames);
        Root.Add(_screenshot);
        Root.Add(_faults);
        Root.Add(_updateContent);
        Root.Add(_voiceStore);
        // Restricting the words here lets RunOf test for "off" alone; a misspelt value is a parse
        // error instead of silently leaving the shadows on.
        _shadows.AcceptOnlyFromAmong("on", "off");
        Root.Add(_shadows);
        AddRuns();
        Root.Add(Demos());
    }

    public RootCommand Root { get; }

    /// <summary>Whether "--verbose" was given: the console echoes every log line.</summary>
    public bool Verbose(System.CommandLine.ParseResult result) => result.GetValue(_game.Verbose);

    /// <summary>
    /// Each block makes a command, ties it to its RunOptions through Runs and adds it to Root. The
    /// functions set just what is particular to the command; RunOf fills in the settings common to
    /// all runs, so a new common setting belongs there.
    /// </summary>
    private void AddRuns()
    {
        var play = new Command("play", "the game as the game program plays it; --frames ends it") { _headless };
        // The function makes a new RunOptions on each call, because RunOf writes the common
        // settings into the object it gets back.
        Runs(play, r => new RunOptions());
        Root.Add(play);

        // Each command gets its own argument object from Seconds. The parser looks up the command
        // above it for its error text, so "until-playable 0" is answered with "until-playable
        // needs a number of seconds above 0".
        var untilSeconds = Seconds("SECONDS");
        var until = new Command("until-playable", "end at the first playable frame (exit 0) or fail with the step it waited in (exit 1); prints the rider, title and occluder reports")
            { untilSeconds, _headless };
        Runs(until, r => new RunOptions { UntilPlayable = r.GetValue(untilSeconds) });
        Root.Add(until);

        var playSeconds = Seconds("SECONDS");
        var schedule = ScheduleOption();
        var keys = KeysOption();
        var playableLimit = SecondsOption("--until-playable", "how long to wait for the first playable frame (120 s)");
        var steady = new Option<bool>("--steady-quality") { Description = "keep the quality level however slow the frames (software GL)" };
        var partDefault = new Option<bool>("--part-effects-default") { Description = "the hero's part effects back on their own materials in the last frame" };
        var playFor = new Command("play-for", "play that long after the first playable frame on a schedule (the sample session's by default); prints where the hero and entities stand")
            { playSeconds, schedule, keys, playableLimit, steady, partDefault, _headless };
        // Schedule and PressKeys go through Given, so an option left out arrives as null and not
        // as an empty list. UntilPlayable is null when its option is missing; no default is put in
        // at this point.
        Runs(playFor, r => new RunOptions
        {
            PlayFor = r.GetValue(playSeconds), Schedule = Given(r, schedule), PressKeys = Given(r, keys), UntilPlayable = r.GetValue(playableLimit),
            SteadyQuality = r.GetValue(steady), PartEffectsDefault = r.GetValue(partDefault),
        });
        Root.Add(playFor);

        var pressed = KeysArgument();
        var pressKeys = new Command("press-keys", "hold keys after the first playable frame (KEY@FROM[-TO],...); prints the hero's screen points and the strike report") { pressed };
        Runs(pressKeys, r => new RunOptions { PressKeys = r.GetValue(pressed) });
        Root.Add(pressKeys);

        // The same reader serves the "--schedule" option of play-for; the name passed along only
        // changes the error text.
        var file = new Argument<List<ScheduleEntry>>("FILE")
        {
            Description = "a schedule file",
            CustomParser = r => r.Tokens.Count == 0 ? default : ReadSchedule(r, "schedule"),
        };
        var scheduleRun = new Command("schedule", "play the hero's keys and clicks of a schedule file after the first playable frame") { file };
        Runs(scheduleRun, r => new RunOptions { Schedule = r.GetValue(file) });
        Root.Add(scheduleRun);

        var fly = new Command("fly", "change into the streaming level and fly its check path") { _headless };
        Runs(fly, r => new RunOptions { Fly = true });
        Root.Add(fly);

        var walk = new Command("walk", "the hero walks to three points with its footstep effect and name plate") { _headless };
        Runs(walk, r => new RunOptions { Walk = true });
        Root.Add(walk);

        var crowdSeconds = Seconds("SECONDS");
        var single = new Option<bool>("--single") { Description = "the monsters' skinned models, each drawn on its own (measures only)" };
        var shots = new Option<bool>("--shots") { Description = "also save the fading corpse, the ground under it and a cross-fade beside the screenshot" };
        var crowd = new Command("crowd", "the local logic server's crowd of 500 monsters, one killed and faded, one flashed; prints its draws and check points")
            { crowdSeconds, single, shots };
        // The required SECONDS goes to UntilPlayable here, so it bounds the wait for the first
        // playable frame, whereas session-bench below passes its SECONDS to PlayFor.
        Runs(crowd, r => new RunOptions { Crowd = true, CrowdSingle = r.GetValue(single), CrowdShots = r.GetValue(shots), UntilPlayable = r.GetValue(crowdSeconds) });
        Root.Add(crowd);

        var caseName = new Argument<string>("CASE") { Description = "the test case, CLASS[:PARAM]" };
        var caseSeconds = SecondsOption("--case-seconds", "end that long after the case started");
        var runCase = new Command("run-case", "run a test case after the first playable frame and end when it ends") { caseName, caseSeconds, _headless };
        Runs(runCase, r => new RunOptions { RunCase = r.GetValue(caseName), CaseSeconds = r.GetValue(caseSeconds) });
        Root.Add(runCase);

        var showSeconds = Seconds("SECONDS");
        var showcase = new Command("showcase", "the outlook panel with the dressed avatar, until the first playable frame; prints the panel's rectangle") { showSeconds };
        Runs(showcase, r => new RunOptions { Showcase = true, UntilPlayable = r.GetValue(showSeconds) });
        Root.Add(showcase);

        var benchSeconds = Seconds("SECONDS");
        var benchSteady = new Option<bool>("--steady-quality") { Description = "keep the quality level however slow the frames, so the whole scene is measured" };
        // Under this command "--frames" is text, the path of the CSV file, and feeds FrameLog. It
        // is a different object from _frames, the root's frame count, which RunOf reads for
        // RunOptions.Frames.
        var benchFrames = new Option<string?>("--frames") { Description = "write each measured frame's time (ms) and allocated bytes to this CSV file" };
        var bench = new Command("session-bench", "the session under load (the crowd, 20 players, the frame-rate cap lifted): frame times and allocations once every entity stands")
            { benchSeconds, benchSteady, benchFrames };
        // Crowd is set together with SessionBench, so the benchmark's load includes the monsters
        // without a further option on the line.
        Runs(bench, r => new RunOptions { Crowd = true, PlayFor = r.GetValue(benchSeconds), SessionBench = true, SteadyQuality = r.GetValue(benchSteady), FrameLog = r.GetValue(benchFrames) });
        Root.Add(bench);

        var corrupt = new Option<bool>("--corrupt") { Description = "the content server damages one of the files" };
        var downloadSeconds = SecondsOption("--seconds", "how long the batch may take (120 s)");
        var threadDownload = new Command("thread-download", "the downloader's worker threads fetch the newest content version's files into a temporary folder; prints progress and the verified count")
            { corrupt, downloadSeconds };
        // Sets its action directly instead of going through Runs, because no game is played: RunOf
        // gives null for this command, and "--debug-lines" is not added to it. The 120 s limit is
        // applied here when "--seconds" is missing, and of the game's options just Content is
        // used.
        threadDownload.SetAction(r => ThreadDownloadRun.Run(r.GetValue(corrupt), r.GetValue(downloadSeconds) ?? 120f, GameOptions(r).Content));
        Root.Add(threadDownload);
    }

    /// <summary>
    /// Each demo's action builds its host options when the command is invoked, and the number
    /// returned by the demo's Run becomes the exit code. The local options are kept in variables
    /// because the action needs the same objects to read their values.
    /// </summary>
    private Command Demos()
    {
        var demo = new Command("demo", "the demo scenes, without the servers");

        var uiCamera = new Option<string?>("--ui-camera") { Description = "draw the canvas through a UI camera", HelpName = "ortho|perspective" };
        uiCamera.AcceptOnlyFromAmong("ortho", "perspective");
        var ui = new Command("ui", "a panel and buttons on a scaled canvas; prints its layout") { uiCamera, _headless };
        ui.SetAction(r => DemoUi.Run(Host(r), r.GetValue(_headless), r.GetValue(uiCamera)));
        demo.Add(ui);

        var lightsOff = new Option<bool>("--lights-off") { Description = "the lights switched off" };
        var debugLines = new Option<bool>("--debug-lines") { Description = "the effects' debug lines drawn" };
        var oneByOne = new Option<bool>("--crowd-single") { Description = "the crowd drawn one by one instead of instanced" };
        var d3 = new Command("3d", "the lit level with the crowd; prints the frame rate and the check points") { lightsOff, debugLines, oneByOne };
        d3.SetAction(r => Demo3d.Run(Host(r), r.GetValue(lightsOff), r.GetValue(debugLines), r.GetValue(oneByOne)));
        demo.Add(d3);

        demo.Add(Simple("rebuild", "the stripped sample crate rebuilt by the resource loader beside its twin", DemoRebuild.Run));
        demo.Add(Simple("shaders", "a cube per shader of the material effects, each drawn with its own shader", DemoShaders.Run));
        demo.Add(Simple("hud", "the HUD atlases: sprites packed by name, read back", DemoHud.Run));
        demo.Add(Simple("video", "the sample video clip in a raw image; prints the pictures it shows", DemoVideo.Run));

        var titlesOff = new Option<bool>("--titles-off") { Description = "the HUD off" };
        var titles = new Command("titles", "head titles, a chat bubble and damage numbers over 50 crates") { titlesOff };
        titles.SetAction(r => DemoTitles.Run(Host(r), r.GetValue(titlesOff)));
        demo.Add(titles);

        var widgets = new Command("widgets", "the chat line's link, the long-press widget and the pass-through overlay") { _headless };
        widgets.SetAction(r => DemoWidgets.Run(Host(r), r.GetValue(_headless)));
        demo.Add(widgets);

        var effectsOff = new Option<bool>("--effects-off") { Description = "the same scene without its effects" };
        var effects = new Command("effects", "a skill effect and a buff aura through the resource loader") { effectsOff };
        effects.SetAction(r => DemoWorldEffects.Run(Host(r), r.GetValue(effectsOff)));
        demo.Add(effects);

        // ZeroOrOne lets "demo entity" stand alone; the state then reads as null and is passed to
        // DemoEntity as it is.
        var state = new Argument<string?>("STATE") { Description = "a state to hold (Stand, Rigidity, Frozen, ...), or \"fight\"", Arity = ArgumentArity.ZeroOrOne };
        var entity = new Command("entity", "the character built from its components; held in a state, or striking a training ogre (fight)") { state };
        // One word of STATE selects another demo: the value equal to DemoFight.Mode goes to
        // DemoFight, and any other, null included, goes to DemoEntity. This command does not check
        // state names itself.
        entity.SetAction(r => r.GetValue(state) == DemoFight.Mode ? DemoFight.Run(Host(r)) : DemoEntity.Run(Host(r), r.GetValue(state)));
        demo.Add(entity);

        // The help text and the accepted words both come from DemoPostEffects.Modes, so a mode
        // added to that list shows up in both.
        var mode = new Argument<string>("MODE") { Description = string.Join('|', DemoPostEffects.Modes) };
        mode.AcceptOnlyFromAmong(DemoPostEffects.Modes);
        var post = new Command("post", "a post-process or screen effect on its stage; prints its check points") { mode };
        post.SetAction(r => DemoPostEffects.Run(Host(r), r.GetValue(mode)!));
        demo.Add(post);

        var depthOff = new Option<bool>("--depth-off") { Description = "the camera without its depth texture" };
        var shadowsOff = new Option<bool>("--shadows-off") { Description = "the shadows off in the quality settings" };
        var depth = new Command("depth", "the sun's shadow of a pillar and a soft-particle sheet meeting the ground; prints its check points") { depthOff, shadowsOff };
        depth.SetAction(r => DemoDepth.Run(Host(r), r.GetValue(depthOff), r.GetValue(shadowsOff)));
        demo.Add(depth);

        var runsOff = new Option<bool>("--runs-off") { Description = "every draw on its own instead of runs of like draws" };
        var runs = new Command("runs", "many small like draws (boxes, blended quads) on a still stage; prints its GPU draw calls") { runsOff };
        runs.SetAction(r => DemoRuns.Run(Host(r), r.GetValue(runsOff)));
        demo.Add(runs);

        var sampleTime = new Option<float>("--sample-time")
        {
            Description = "when the drawers are sampled, 0 to 20 s (0.8)",
            HelpName = "SECONDS",
            DefaultValueFactory = _ => 0.8f,
            CustomParser = r =>
            {
                // Gives the same 0.8 as DefaultValueFactory above; the two, and the figure in the
                // description, have to be changed together.
                if (r.Tokens.Count == 0)
                {
                    return 0.8f;
                }
                // Both ends are allowed: 0 and 20 pass, while -1 and 20.5 are refused. Zero is a
                // valid moment to sample, which is why TryParseSeconds, with its "above 0" rule,
                // is not used here.
                if (!float.TryParse(Single(r), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0f || seconds > 20f)
                {
                    r.AddError("--sample-time wants seconds from 0 to 20");
                }
                return seconds;
            },
        };
        var debug = new Command("debug-scene", "the debug drawers; headless, the walk, drag and zoom checks") { sampleTime, _headless };
        debug.SetAction(r => DebugScene.Run(Host(r), r.GetValue(_headless), r.GetValue(sampleTime)));
        demo.Add(debug);
        return demo;
    }

    /// <summary>
    /// For demos that need nothing but the host options, so their Run method can be passed as it
    /// stands. A demo with an option of its own needs a written-out command like those in Demos.
    /// </summary>
    private Command Simple(string name, string description, Func<RaylibHostOptions, int> run)
    {
        var command = new Command(name, description);
        command.SetAction(r => run(Host(r)));
        return command;
    }

    // A demo's host: the data beside the program, no servers.
    private RaylibHostOptions Host(ParseResult r)
    {
        // Frame limit and screenshot come from the two root options. GameComposition.Configure
        // then completes the same object from the game's options.
        var options = new RaylibHostOptions { MaxFrames = r.GetValue(_frames), ScreenshotPath = r.GetValue(_screenshot) };
        GameComposition.Configure(GameOptions(r), options);
        return options;
    }

    /// <summary>
    /// Maps a command object to the function that builds its run. It tells a run of the game from
    /// other commands: RunOf answers null for a command that is not a key here.
    /// </summary>
    private readonly Dictionary<Command, Func<ParseResult, RunOptions>> _runs = new();

    // A command that runs the game: its run's options come from the parsed line.
    private void Runs(Command command, Func<ParseResult, RunOptions> options)
    {
        // Registering the function is what makes RunOf non-null for this command, and the action
        // below relies on that with its "!". Options are read when the action runs, not while the
        // tree is being built.
        _runs[command] = options;
        command.Add(_debugLines);
        command.SetAction(r => GameRun.Run(GameOptions(r), RunOf(r)!));
    }

    /// <summary>What the parsed line's run does; null for a command that is not a run of the game.</summary>
    public RunOptions? RunOf(ParseResult r)
    {
        // Looks up the innermost command that was parsed, by object and not by name. A demo or
        // thread-download is not found.
        if (!_runs.TryGetValue(r.CommandResult.Command, out var options))
        {
            return null;
        }
        // The command's own settings come first and the common ones are written over them, so a
        // Frames, Screenshot, Headless, ShadowsOff or DebugLines set in a command's function would
        // be lost.
        var run = options(r);
        run.Frames = r.GetValue(_frames);
        run.Screenshot = r.GetValue(_screenshot);
        run.Headless = r.GetValue(_headless);
        run.ShadowsOff = r.GetValue(_shadows) == "off";
        run.DebugLines = r.GetValue(_debugLines);
        return run;
    }

    /// <summary>The game's options with the local servers' ones.</summary>
    public GameOptions GameOptions(ParseResult r)
    {
        // Read makes the base options, and the lines after it add what the local servers need.
        // Each call parses the faults again into the object it returns.
        var options = _game.Read(r);
        options.UpdateContent = r.GetValue(_updateContent);
        // A relative folder is resolved against the working directory at this moment, so a later
        // change of directory does not move the store. Without the option the value stays null.
        options.VoiceStore = r.GetValue(_voiceStore) is { } store ? Path.GetFullPath(store) : null;
        foreach (var fault in r.GetValue(_faults) ?? [])
        {
            // The error is dropped because the validator of "--local-fault" has already reported
            // it; a value that does not parse adds nothing.
            TryFault(fault, options, out _);
        }
        return options;
    }

    /// <summary>
    /// Adds the parsed fault to one of two lists. SocketFaultOption.Names decides which kind the
    /// text is, and a socket fault that then fails to parse is an error at once, without being
    /// tried as an HTTP fault. The options change only on success, and error is set for the caller
    /// on failure.
    /// </summary>
    private static bool TryFault(string value, GameOptions options, out string? error)
    {
        if (SocketFaultOption.Names(value))
        {
            if (!SocketFaultOption.TryParse(value, out var socketFault, out error))
            {
                return false;
            }
            options.SocketFaults.Add(socketFault!);
            return true;
        }
        if (!HttpFaultOption.TryParse(value, out var fault, out error))
        {
            return false;
        }
        options.Faults.Add(fault!);
        return true;
    }

    // A list option not given reads as an empty list; the runs tell "not given" (null) from it.
    private static T? Given<T>(ParseResult r, Option<T?> option) where T : class => r.GetResult(option) is { Implicit: false } ? r.GetValue(option) : null;

    /// <summary>
    /// Gives an empty string unless there is exactly one token, so the callers' own parsing fails
    /// and reports the value as "" rather than taking the first of several.
    /// </summary>
    private static string Single(ArgumentResult r) => r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;

    private static bool TryParseSeconds(ArgumentResult r, string name, out float seconds)
    {
        var value = Single(r);
        // The text "Infinity" parses as a float and is above 0, so IsFinite is what refuses it.
        // Zero and negative numbers fall to the last test, and the invariant culture keeps "1.5"
        // valid on every machine.
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && float.IsFinite(seconds) && seconds > 0f)
        {
            return true;
        }
        r.AddError(name + " needs a number of seconds above 0, not \"" + value + "\"");
        return false;
    }

    /// <summary>
    /// A failed parse yields 0, which a valid value can never be, along with the error added by
    /// TryParseSeconds. The placeholder name is used in the error when the parent is not a command.
    /// </summary>
    private static Argument<float> Seconds(string name) => new(name)
    {
        Description = "seconds",
        CustomParser = r => r.Tokens.Count == 0 ? default : TryParseSeconds(r, (r.Parent as CommandResult)?.Command.Name ?? name, out var seconds) ? seconds : 0f,
    };

    /// <summary>
    /// Nullable, so that an option left out can be told from a given time: null means "not given",
    /// and it is also the value after a failed parse, which carries an error.
    /// </summary>
    private static Option<float?> SecondsOption(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "SECONDS",
        CustomParser = r => r.Tokens.Count == 0 ? default : TryParseSeconds(r, name, out var seconds) ? seconds : null,
    };

    private static Option<List<ScheduleEntry>?> ScheduleOption() => new("--schedule")
    {
        Description = "the hero's keys and clicks from a schedule file",
        HelpName = "FILE",
        CustomParser = r => r.Tokens.Count == 0 ? default : ReadSchedule(r, "--schedule"),
    };

    /// <summary>
    /// Reads the file while the line is being parsed, so a missing or malformed schedule is a parse
    /// error before any game starts. It never returns null: an empty path gives an empty list, and
    /// a failed read gives whatever list TryReadFile set.
    /// </summary>
    private static List<ScheduleEntry> ReadSchedule(ArgumentResult r, string name)
    {
        var path = Single(r);
        if (path.Length == 0)
        {
            r.AddError(name + " needs a value");
            return [];
        }
        if (!ScheduleText.TryReadFile(path, out var schedule, out var error))
        {
            r.AddError(error!);
        }
        return schedule;
    }

    private static Option<List<(KeyCode Key, float From, float To)>?> KeysOption() => new("--press-keys")
    {
        Description = "keys held instead of a schedule file",
        HelpName = "KEY@FROM[-TO],...",
        CustomParser = r => r.Tokens.Count == 0 ? default : ReadKeys(r),
    };

    private static Argument<List<(KeyCode Key, float From, float To)>> KeysArgument() => new("KEYS")
    {
        Description = "KEY@FROM[-TO],... in seconds after the first playable frame",
        CustomParser = r => r.Tokens.Count == 0 ? default : ReadKeys(r) ?? [],
    };

    /// <summary>
    /// Null marks a failed parse, next to the error. KeysOption passes the null on, while
    /// KeysArgument replaces it with an empty list because its type does not allow null.
    /// </summary>
    private static List<(KeyCode Key, float From, float To)>? ReadKeys(ArgumentResult r)
    {
        if (!KeySchedule.TryParse(Single(r), out var keys, out var error))
        {
            r.AddError(error!);
            return null;
        }
        return keys;
    }
}
