/*
 * Turns command-line arguments into one GameOptions record and hands it to whatever is to run: a
 * tool, the content check or the game itself. Create registers the options with their parsers and
 * one cross-option validator, and these report bad input through AddError while parsing, so a
 * parse with errors never reaches the action. The action reads the options once, offers them to
 * the tools in turn and falls back to Run. The static option objects are the shared state: they
 * are registered in Create and serve as lookup keys in ReadOptions.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Quorrel.Archery.Autoplay;
using Quorrel.Archery.LiveContent;
using Quorrel.Engine.Desktop;

namespace Quorrel.Archery;

/// <summary>The command line: options, their checks, and the choice of host.</summary>
internal static class ArcheryCommandLine
{
    /// <summary>
    /// GetValue looks a value up by option object, so ReadOptions needs a parse made by a command
    /// that holds these same instances. A new option therefore takes three edits: the field, the
    /// list in Create and the line in ReadOptions.
    /// </summary>
    private static readonly Option<bool> _headlessOption = new("--headless") { Description = "Run without a window, with a fixed frame time." };
    /// <summary>
    /// Nullable, so that leaving the option out reads as null; a typed 0 is refused by Positive and
    /// can't be mistaken for "no limit given".
    /// </summary>
    private static readonly Option<int?> _framesOption = new("--frames") { Description = "Quit after N frames.", HelpName = "N", CustomParser = Positive };
    private static readonly Option<string?> _screenshotOption = new("--screenshot") { Description = "Save a picture of the last frame to PATH, a .png file (window only).", HelpName = "PATH", CustomParser = ScreenshotPath };
    private static readonly Option<bool> _autoplayOption = new("--autoplay") { Description = "Let the bot play." };
    private static readonly Option<int?> _levelsOption = new("--levels") { Description = "With --autoplay: quit after N levels; with --balance: play the first N levels of the list.", HelpName = "N", CustomParser = Positive };
    private static readonly Option<int?> _seedOption = new("--seed") { Description = "Seed the random source for a replayable run.", HelpName = "N", CustomParser = WholeNumber };
    private static readonly Option<string?> _dataDirOption = new("--data-dir") { Description = "Keep saved progress, the log and the analytics record in DIR.", HelpName = "DIR", CustomParser = Folder };
    private static readonly Option<bool> _resetProgressOption = new("--reset-progress") { Description = "Forget the saved progress before starting." };
    /// <summary>
    /// The default factory gives width and height a value even when nobody typed them. The parse
    /// then holds an implicit result for them, which RefuseModesTogether has to filter out.
    /// </summary>
    private static readonly Option<int> _widthOption = new("--width") { Description = "Screen width in pixels.", HelpName = "W", DefaultValueFactory = _ => GameOptions.DefaultWidth, CustomParser = WindowSize };
    private static readonly Option<int> _heightOption = new("--height") { Description = "Screen height in pixels.", HelpName = "H", DefaultValueFactory = _ => GameOptions.DefaultHeight, CustomParser = WindowSize };
    private static readonly Option<SafeAreaOption?> _safeAreaRectOption = new("--safe-area") { Description = "Simulate a safe area X,Y,W,H in pixels (origin bottom-left).", HelpName = "X,Y,W,H", CustomParser = ParseSafeArea };
    /// <summary>
    /// No default is set, so an absent option reads as null and ReadOptions passes on three states:
    /// true for on, false for off, null for not asked. The two options below work the same way.
    /// </summary>
    private static readonly Option<string> _msaaOption = new Option<string>("--msaa") { Description = "Multisample anti-aliasing in the window: on or off (default: on unless the renderer is a software one)." }.AcceptOnlyFromAmong("on", "off");
    private static readonly Option<string> _fxaaOption = new Option<string>("--fxaa") { Description = "Edge-smoothing filter pass where the window is not multisampled: on or off (default: on unless the renderer is a software one)." }.AcceptOnlyFromAmong("on", "off");
    private static readonly Option<string> _reducedSceneOption = new Option<string>("--reduced-scene") { Description = "In a large window, draw the 3D scene with fewer pixels and scale it up through the edge-smoothing filter: on or off (default: off)." }.AcceptOnlyFromAmong("on", "off");
    private static readonly Option<bool> _validateOption = new("--validate") { Description = "Load and build every resource, report problems, and quit." };
    private static readonly Option<bool> _recordEventsOption = new("--record-events") { Description = "Record progression events in the data folder's analytics.db even with --content-dir or --autoplay." };
    private static readonly Option<bool> _verboseOption = new("--verbose") { Description = "Also write debug lines (detail for tracing a run) to the log file." };

    public static RootCommand Create()
    {
        var root = new RootCommand("Quorrel Archery: a level-based archery game.")
        {
            _headlessOption, _framesOption, _screenshotOption, _autoplayOption, _levelsOption, _seedOption, _dataDirOption,
            _resetProgressOption, _widthOption, _heightOption, _safeAreaRectOption, _msaaOption, _fxaaOption, _reducedSceneOption, _validateOption, _verboseOption, _recordEventsOption,
        };
        root.Add(ContentDirOption.Option);
        root.Add(ProfileChoice.Option);
        // The tools own their options and read them back in their own TryRun; registering them
        // here is what makes the parser recognise their names.
        foreach (var option in BalanceMode.Options.Concat(CompareMode.Options).Concat(TuneMode.Options).Concat(SweepMode.Options).Concat(ReplayMode.Options).Concat(ReportMode.Options))
            root.Add(option);
        // Runs as part of parsing, so a refused combination stops before any tool or host starts.
        root.Validators.Add(RefuseModesTogether);
        root.SetAction(result =>
        {
            var options = ReadOptions(result);
            // A TryRun that returns null passes the turn to the next one, and the first exit code
            // ends the chain. An exit code of 0 is not null, so a tool that succeeds does not fall
            // through into the game.
            return BalanceMode.TryRun(result, options) ?? CompareMode.TryRun(result, options) ?? TuneMode.TryRun(result, options) ?? SweepMode.TryRun(result, options)
                ?? ReplayMode.TryRun(result, options) ?? ReportMode.TryRun(result, options) ?? Run(options);
        });
        return root;
    }

    /// <summary>The options of a parse without errors.</summary>
    public static GameOptions ReadOptions(ParseResult result) => new()
    {
        Headless = result.GetValue(_headlessOption),
        Frames = result.GetValue(_framesOption),
        ScreenshotPath = result.GetValue(_screenshotOption),
        Autoplay = result.GetValue(_autoplayOption),
        Levels = result.GetValue(_levelsOption),
        Seed = result.GetValue(_seedOption),
        DataDir = result.GetValue(_dataDirOption),
        ResetProgress = result.GetValue(_resetProgressOption),
        Width = result.GetValue(_widthOption),
        Height = result.GetValue(_heightOption),
        SafeArea = result.GetValue(_safeAreaRectOption),
        Msaa = result.GetValue(_msaaOption) switch { "on" => true, "off" => false, _ => null },
        Fxaa = result.GetValue(_fxaaOption) switch { "on" => true, "off" => false, _ => null },
        ReducedScene = result.GetValue(_reducedSceneOption) switch { "on" => true, "off" => false, _ => null },
        Validate = result.GetValue(_validateOption),
        RecordPath = ReplayMode.RecordPath(result),
        ContentRoot = ContentDirOption.Root(result),
        Verbose = result.GetValue(_verboseOption),
        RecordEvents = result.GetValue(_recordEventsOption),
        Profile = ProfileChoice.Names(result)[0],
    };

    /// <summary>Picks the host for <paramref name="options"/> and returns the process exit code.</summary>
    public static int Run(GameOptions options)
    {
        // Checked before the host is chosen, so --validate with --headless opens neither host, and
        // only the content root has an effect.
        if (options.Validate)
            return ValidateMode.Run(options.ContentRoot);
        return options.Headless ? new HeadlessMode(options).Run() : new WindowMode(options).Run();
    }

    /// <summary>Each tool runs alone, and <c>--record</c> records a game, not a tool: asked together, one line says so.</summary>
    private static void RefuseModesTogether(CommandResult command)
    {
        // These strings must equal the registered option names. Their order also decides the
        // message: "--tune --balance" is reported as "--balance and --tune", and with three modes
        // only the first two in this order are named.
        string[] modes = ["--balance", "--merge", "--compare", "--tune", "--sweep", "--replay", "--report", "--validate"];
        // Implicit results come from defaults, not from the user, so only options really typed
        // count.
        var given = command.Children.OfType<OptionResult>().Where(o => !o.Implicit).Select(o => o.Option.Name).ToHashSet();
        var asked = modes.Where(given.Contains).ToList();
        // The --record test is reached only with exactly one mode given; --record without a mode
        // passes.
        if (asked.Count > 1)
            command.AddError($"{asked[0]} and {asked[1]} cannot be used together: run them one at a time.");
        else if (asked.Count == 1 && given.Contains("--record"))
            command.AddError($"--record records a game; it cannot be used with {asked[0]}.");
    }

    private static int? Positive(ArgumentResult result) => Integer(result, 1);

    /// <summary>
    /// With int.MinValue as the minimum the lower check can't fail, so only text that is not an int
    /// is refused.
    /// </summary>
    private static int? WholeNumber(ArgumentResult result) => Integer(result, int.MinValue);

    /// <summary>An integer from <paramref name="min"/> to the largest one; the error names the range, whatever was wrong.</summary>
    private static int? Integer(ArgumentResult result, int min)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Only a leading sign is allowed: "+5" and "-5" parse, while " 5", "5.0" and "1,000" do
        // not. Overflow such as "2147483648" also makes TryParse return false, so it gets the same
        // range message.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min)
            return value;
        result.AddError($"'{text}' is not a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}.");
        // Null is also what an absent option gives; the error added above is what marks the parse
        // as failed.
        return null;
    }

    private static string? Folder(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // A file in its place is the session's to say: it cannot use the data folder.
        if (PathProblem.Of(text, "folder path") is not { } problem)
            return text;
        result.AddError($"--data-dir: {problem}.");
        return null;
    }

    private static int WindowSize(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // NumberStyles.Integer, unlike the parser for counts, also accepts spaces around the
        // number, so a quoted " 800 " gives 800.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value is >= 1 and <= DesktopHostOptions.MaxSize)
            return value;
        result.AddError($"'{text}' is not a window size: a whole number of pixels from 1 to {DesktopHostOptions.MaxSize}.");
        // A filler, since the type has no null; the added error keeps it from reaching
        // ReadOptions.
        return 0;
    }

    private static string? ScreenshotPath(ArgumentResult result)
    {
        var path = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Checked while parsing, so an unusable path is reported before the run instead of at its
        // last frame. No problem found means null, and the path goes on as typed.
        if (ScreenCapture.FindPathProblem(path) is not { } problem)
            return path;
        result.AddError($"--screenshot: {problem}.");
        return null;
    }

    private static SafeAreaOption? ParseSafeArea(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        var parts = text.Split(',');
        var values = new float[4];
        // Settles the count first: "1,2,3" gives three parts, so the loop body never runs and
        // parts[3] is not touched.
        var ok = parts.Length == 4;
        // Stops at the first bad part. The invariant culture keeps the point as decimal sign,
        // leaving the comma free as separator: "0,47.5,390,763" gives 0, 47.5, 390 and 763.
        // IsFinite is needed because "NaN" and "Infinity" parse successfully.
        for (var i = 0; ok && i < 4; i++)
            ok = float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) && float.IsFinite(values[i]);
        // The corner may lie at 0, but width and height must be above it, so "0,0,390,0" is
        // refused.
        if (ok && values[0] >= 0 && values[1] >= 0 && values[2] > 0 && values[3] > 0)
            return new SafeAreaOption(values[0], values[1], values[2], values[3]);
        result.AddError($"'{text}' is not a safe area X,Y,W,H (four numbers, width and height above 0).");
        return null;
    }
}
