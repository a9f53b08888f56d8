/*
 * Turns the arguments into a DesktopOptions and hands it to the caller's run callback, whose
 * result becomes the exit status. Run declares the options, attaches checks on single values and
 * then on combinations, adds them to the root command and parses. A parse error ends there with
 * its messages and status 2, before the callback is reached; otherwise the action the parser chose
 * is invoked: the game, the help or the version line. A new option has to be declared, added to
 * the root and read in the root's action to have any effect.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Desktop;

/// <summary>
/// The game's command line. Bad values are refused before anything starts, with the parser's message and exit
/// status 2; --help prints the options and exits 0; otherwise the parsed options go to the runner.
/// </summary>
public static class DesktopCommandLine
{
    /// <summary>The exit status of a command line the game cannot run with.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// Returns what the callback returns, 0 after the version line, or UsageError. Messages go to
    /// the two writers passed in, so a caller can capture them.
    /// </summary>
    public static int Run(string[] args, Func<DesktopOptions, int> run, TextWriter output, TextWriter error)
    {
        // These option objects are also the keys for reading values: the validators and the action
        // below capture them and pass them to GetValue, so no option name is repeated as a string.
        var headless = new Option<bool>("--headless")
        {
            Description = "Run without a window, stepping the game at a fixed 1/60 s per frame as fast as possible.",
        };
        // A plain int reads as 0 when the option is absent, so the action asks GetResult whether
        // it was given at all.
        var frames = new Option<int>("--frames")
        {
            Description = "Stop after N frames and exit with status 0.",
            HelpName = "N",
        };
        // Works on the raw token, before any conversion: "0" parses and is below 1, so it is
        // refused here; "1" passes; "abc" fails TryParse and adds no second error.
        frames.Validators.Add(result =>
        {
            // A value that is not a number already carries the parser's own error.
            if (result.Tokens.Count == 1 && int.TryParse(result.Tokens[0].Value, out int count) && count < 1)
                result.AddError("--frames must be at least 1.");
        });
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Write a PNG of the last frame drawn to FILE (needs a window).",
            HelpName = "FILE",
        };
        // Nullable, so that null means not given; the combination check below relies on that.
        var screenshotFrom = new Option<int?>("--screenshot-from")
        {
            Description = "With --screenshot FILE: also write every frame from frame N on, each to FILE with its frame number before the extension.",
            HelpName = "N",
        };
        // The same check as for --frames, as frame numbers given here start at 1.
        screenshotFrom.Validators.Add(result =>
        {
            if (result.Tokens.Count == 1 && int.TryParse(result.Tokens[0].Value, out int first) && first < 1)
                result.AddError("--screenshot-from must be at least 1.");
        });
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Keep the save file, settings and log in DIR instead of the usual per-user folder.",
            HelpName = "DIR",
        };
        // Any int is a valid seed, 0 included, so there is no range check; absence is told from 0
        // in the action.
        var seed = new Option<int>("--seed")
        {
            Description = "Seed of all the game's randomness, for a run that can be repeated.",
            HelpName = "N",
        };
        var input = new Option<InputScript?>("--input")
        {
            Description = "Press keys on the game clock: TIME:KEY entries separated by commas, e.g. \"1.5:Right,3:Left,4:Shift\".",
            HelpName = "SCRIPT",
            CustomParser = result =>
            {
                // With no token the text is empty, and TryParse decides what to make of it.
                string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                if (InputScript.TryParse(text, out var script, out string problem)) return script;
                // The null returned after AddError never reaches the game, since the error stops
                // the command line before the action runs.
                result.AddError(problem);
                return null;
            },
        };
        // Kept as its own string rather than read inside --input's parser, which sees only its own
        // token. WithClock joins the two after parsing, so they may be given in either order.
        var inputClock = new Option<string?>("--input-clock")
        {
            Description = "The clock of --input's times: game (the default; it stops while a menu is up) or real (seconds since the start, to walk through menus).",
            HelpName = "game|real",
        };
        // Any other word is a parse error, so WithClock only has to tell "real" from the rest.
        inputClock.AcceptOnlyFromAmong("game", "real");
        var level = new Option<FileInfo>("--level")
        {
            Description = "Play the level-part file FILE (a Tiled .tmj map).",
            HelpName = "FILE",
        };
        // A missing file is refused while parsing, with status 2, instead of failing once the game
        // has started.
        level.AcceptExistingOnly();
        var windowSize = new Option<WindowSize?>("--window-size")
        {
            Description = "Open the window at WIDTHxHEIGHT pixels (default 1280x720); headless, the screen size the UI is laid out for.",
            HelpName = "WxH",
            CustomParser = result =>
            {
                string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                // TryParse supplies both the size and the message for a bad one; null after an
                // error is not used, while null without the option means no size was asked for.
                if (WindowSize.TryParse(text, out var size, out string problem)) return size;
                result.AddError(problem);
                return null;
            },
        };
        var noPost = new Option<bool>("--no-post")
        {
            Description = "Draw without post-processing: no bloom, vignette, chromatic aberration or colour grading.",
        };
        var fixedStep = new Option<bool>("--fixed-step")
        {
            Description = "In the window, step the game by 1/60 s every frame drawn, however long the frame took: frame N always shows the same moment (for screenshots).",
        };
        var fullscreen = new Option<bool>("--fullscreen")
        {
            Description = "Start in fullscreen this time, whatever the settings say.",
        };
        var windowed = new Option<bool>("--windowed")
        {
            Description = "Start in a window this time, whatever the settings say.",
        };
        var mute = new Option<bool>("--mute")
        {
            Description = "No sound this time, whatever the settings say (M turns it back on).",
        };
        // A command and its argument must be quoted together to form one token: --exec "a 1"
        // --exec "b" gives two entries, "a 1" and then "b".
        var exec = new Option<string[]>("--exec")
        {
            Description = "After start-up, run the console command \"COMMAND [ARG]\" (repeatable; in order). An unknown command or a bad argument exits with status 2.",
            HelpName = "COMMAND",
            // Each --exec takes one line; the option may be given again for more.
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
        };
        var dev = new Option<bool>("--dev")
        {
            Description = "Start in the development environment: the console window (backquote) and the testers' tools.",
        };
        var stats = new Option<bool>("--stats")
        {
            Description = "Print one line of frame statistics (logic and drawing times, allocation, memory, speed) when the run ends.",
        };
        // Implies --stats: the action below turns on both settings, so this switch works alone.
        var statsCpu = new Option<bool>("--stats-cpu")
        {
            Description = "--stats, and each frame's logic timed in the main thread's processor time too (logic_cpu_ms_max, stream_cpu_ms_max), which tells slow frames from frames a busy machine preempted; costs two system calls a frame.",
        };
        // Nullable because 0 is a usable seed: null means no monkey, 0 a monkey seeded with 0.
        var monkey = new Option<int?>("--monkey")
        {
            Description = "Let a monkey play: random keys and clicks a few times a second, from the seed SEED (also the game's seed unless --seed is given).",
            HelpName = "SEED",
        };

        var autopilot = new Option<bool>("--autopilot")
        {
            Description = "Let the autopilot drive a whole run at the run's own speed (with --level: that part over and over).",
        };

        var overview = new Option<bool>("--overview")
        {
            Description = "With --level: show the whole part fitted to the window (circuits, the baked route, coin rows) instead of playing it.",
        };

        var trace = new Option<string?>("--trace")
        {
            Description = "Write one JSON line per frame to FILE: frame, time, x, y, part, circuit, speed, state, boost, shield, coins, gems.",
            HelpName = "FILE",
        };

        var replay = new Option<FileInfo>("--replay")
        {
            Description = "Play back the replay FILE (a finished run, from the data folder's replays) to the very same run, then stop.",
            HelpName = "FILE",
        };
        // As with --level, a path that does not exist stops here with status 2.
        replay.AcceptExistingOnly();
        var daily = new Option<DateOnly?>("--daily")
        {
            Description = "Start the daily run of DATE (YYYY-MM-DD, a day in UTC): the same track and collectables for everyone that day.",
            HelpName = "DATE",
            CustomParser = result =>
            {
                string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                // The exact format and the invariant culture make the result the same on every
                // machine: 2026-12-25 is taken, while 2026-2-3 and 2026-02-30 are refused.
                if (DateOnly.TryParseExact(text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture,
                        System.Globalization.DateTimeStyles.None, out var day)) return day;
                result.AddError($"--daily wants a day written YYYY-MM-DD, such as 2026-12-25, not '{text}'.");
                return null;
            },
        };

        // RootCommand brings its own help and version options; the loop after it only swaps the
        // version option's action.
        var root = new RootCommand("Lanelight: an endless runner along neon circuits.")
        {
            HelpName = "Lanelight",
        };
        // --version names the game and the version stamped on the game itself (not on whatever hosts it).
        foreach (var version in root.Options.OfType<VersionOption>())
            version.Action = new PrintLine(output, $"Lanelight {GameVersion.Current}");
        // Declaring an option does not make it known to the parser. Without its line here it would
        // be refused as unrecognised.
        root.Options.Add(headless);
        root.Options.Add(frames);
        root.Options.Add(screenshot);
        root.Options.Add(screenshotFrom);
        root.Options.Add(dataDir);
        root.Options.Add(seed);
        root.Options.Add(input);
        root.Options.Add(inputClock);
        root.Options.Add(level);
        root.Options.Add(windowSize);
        root.Options.Add(noPost);
        root.Options.Add(fixedStep);
        root.Options.Add(fullscreen);
        root.Options.Add(windowed);
        root.Options.Add(mute);
        root.Options.Add(exec);
        root.Options.Add(dev);
        root.Options.Add(stats);
        root.Options.Add(statsCpu);
        root.Options.Add(monkey);
        root.Options.Add(trace);
        root.Options.Add(autopilot);
        root.Options.Add(overview);
        root.Options.Add(replay);
        root.Options.Add(daily);
        // Checks across options belong on the root, because an option's own validator is about its
        // own value. The checks are independent, so one command line can collect several messages.
        root.Validators.Add(result =>
        {
            // A null value stands for an option that was not given, here and in the checks below.
            if (result.GetValue(headless) && result.GetValue(screenshot) != null)
                result.AddError("--screenshot needs a window to draw in; it cannot be combined with --headless.");
            if (result.GetValue(screenshotFrom) != null && result.GetValue(screenshot) == null)
                result.AddError("--screenshot-from names the first frame to write; give the file with --screenshot FILE.");
            if (result.GetValue(overview) && result.GetValue(level) == null)
                result.AddError("--overview shows a level part; name it with --level FILE.");
            // Without this check a lone --input-clock would be ignored silently, as WithClock has
            // no script to set it on.
            if (result.GetValue(inputClock) != null && result.GetValue(input) == null)
                result.AddError("--input-clock says how to read the times of --input; give the keys with --input SCRIPT.");
            // The action looks at --fullscreen first, so without this check it would win over
            // --windowed unnoticed.
            if (result.GetValue(fullscreen) && result.GetValue(windowed))
                result.AddError("--fullscreen and --windowed ask for opposite things; give one of them.");
            if (result.GetValue(replay) != null && result.GetValue(daily) != null)
                result.AddError("--replay plays a recorded run and --daily a new one; give one of them.");
        });
        // Runs only for a command line without errors. Frames and Seed go through GetResult so
        // that "--seed 0" gives 0 and no --seed gives null. Fullscreen has three states: true,
        // false for --windowed, and null for neither, which leaves the choice to the settings.
        // Exec becomes an empty array rather than null, and file options become full paths, which
        // no longer depend on the working directory.
        root.SetAction(parsed => run(new DesktopOptions
        {
            Headless = parsed.GetValue(headless),
            Frames = parsed.GetResult(frames) is null ? null : parsed.GetValue(frames),
            ScreenshotPath = parsed.GetValue(screenshot),
            ScreenshotFrom = parsed.GetValue(screenshotFrom),
            DataFolder = parsed.GetValue(dataDir),
            Seed = parsed.GetResult(seed) is null ? null : parsed.GetValue(seed),
            Input = WithClock(parsed.GetValue(input), parsed.GetValue(inputClock)),
            LevelFile = parsed.GetValue(level)?.FullName,
            Overview = parsed.GetValue(overview),
            WindowSize = parsed.GetValue(windowSize),
            NoPost = parsed.GetValue(noPost),
            FixedStep = parsed.GetValue(fixedStep),
            Fullscreen = parsed.GetValue(fullscreen) ? true : parsed.GetValue(windowed) ? false : null,
            Mute = parsed.GetValue(mute),
            Exec = parsed.GetResult(exec) is null ? [] : parsed.GetValue(exec) ?? [],
            Development = parsed.GetValue(dev),
            Stats = parsed.GetValue(stats) || parsed.GetValue(statsCpu),
            StatsProcessorTime = parsed.GetValue(statsCpu),
            MonkeySeed = parsed.GetValue(monkey),
            TracePath = parsed.GetValue(trace),
            Autopilot = parsed.GetValue(autopilot),
            ReplayFile = parsed.GetValue(replay)?.FullName,
            Daily = parsed.GetValue(daily),
        }));

        // Converters and validators run in here, so the options and checks must be in place by
        // now.
        ParseResult parseResult = root.Parse(args);
        // Handled here rather than by invoking the parser's own error action, so that the status
        // is UsageError and each message gets one line, followed by a pointer to --help.
        if (parseResult.Action is ParseErrorAction)
        {
            foreach (var parseError in parseResult.Errors) error.WriteLine(parseError.Message);
            error.WriteLine("Run 'Lanelight --help' to see the options.");
            return UsageError;
        }
        // Runs the chosen action with the caller's writers, so help text also lands in output; the
        // action's result is the exit status.
        return parseResult.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>The script, read on the clock asked for.</summary>
    private static InputScript? WithClock(InputScript? script, string? clock)
    {
        // Sets the clock on the parsed script itself, not on a copy. A clock of null or "game"
        // gives false, and without a script there is nothing to set.
        if (script != null) script.OnRealClock = clock == "real";
        return script;
    }

    /// <summary>
    /// Stands in for the version option's own action, so that the line and the writer are the ones
    /// chosen in Run.
    /// </summary>
    private sealed class PrintLine(TextWriter output, string line) : SynchronousCommandLineAction
    {
        /// <summary>
        /// Prints to the writer given at construction and ends with status 0; the run callback is
        /// not called.
        /// </summary>
        public override int Invoke(ParseResult parseResult)
        {
            output.WriteLine(line);
            return 0;
        }
    }
}
