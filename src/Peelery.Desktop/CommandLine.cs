/*
 * Turns the program's arguments into a DesktopOptions object, or into a single error message.
 * Parse walks the arguments once from left to right, writes each recognised option straight into
 * the object, and stops at the first bad one through Fail, which drops whatever was filled in so
 * far. The Try helpers check one value each, and none of them throws on missing or malformed text.
 * Options are checked only one by one, so combinations that make little sense together still
 * parse, and a repeated option keeps its last value.
 */
using System.Globalization;

namespace Peelery.Desktop;

/// <summary>What the executable was asked to do.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Plain switches stay false unless given, while nullable settings stay null, so a reader can
    /// tell "not given" from any value the user typed.
    /// </summary>
    public bool Headless;
    /// <summary>Stop after this many frames (null: run until the window closes).</summary>
    public int? Frames;
    /// <summary>--until-gameplay: stop after the first frame that shows the gameplay screen (the start-up benchmark's end point).</summary>
    public bool UntilGameplay;
    public string? ReportPath;
    public string? ScreenshotPath;
    public string? DataDir;
    public string? ContentDir;
    /// <summary>
    /// At least 1 when set; Parse has no upper limit, so a number beyond the last shipped level
    /// still arrives here.
    /// </summary>
    public int? Level;
    /// <summary>
    /// Nullable because every int, zero and negatives included, is an acceptable seed, which leaves
    /// no number free to mean "none".
    /// </summary>
    public int? Seed;
    public bool UnlockControls;
    public bool Bot;
    /// <summary>The bot's strategy (greedy, random or solver).</summary>
    public string BotStrategy = Peelery.Game.Gameplay.BotStrategy.GREEDY;
    /// <summary>--bot-levels A-B: the levels the bot plays, a fresh attempt each.</summary>
    public int? BotFirstLevel;
    /// <summary>
    /// Set only together with BotFirstLevel and never below it; a single number such as
    /// --bot-levels 5 puts 5 in both.
    /// </summary>
    public int? BotLastLevel;
    /// <summary>--bot-speed X: game time runs X times faster while the bot plays (1 to 25; 25 unless given).</summary>
    public float? BotSpeed;
    /// <summary>--validate-bundles: check the published bundles with the validation tool (headless: then exit).</summary>
    public bool ValidateBundles;
    public bool Debug;
    /// <summary>
    /// Holds the HOST[:PORT] text exactly as typed; the port is neither split off nor checked
    /// during parsing.
    /// </summary>
    public string? DebugClient;
    public bool Help;
    /// <summary>Run the engine's demo scene instead of the game (drawing checks, the frame benchmark).</summary>
    public bool Demo;
    /// <summary>--render-levels DIR: write the start view of every shipped level as one PNG each.</summary>
    public string? RenderLevelsDir;
    /// <summary>--tutorial-review DIR: play the first-time tutorials in the window and write their pictures.</summary>
    public string? TutorialReviewDir;
    /// <summary>--tutorial-step NAME|FILE: the step asset the tutorial review arranges and pictures.</summary>
    public string? TutorialStep;
    /// <summary>--render-meta DIR: write pictures of the meta screen (first area, wins, area complete, locked, coming soon, every area).</summary>
    public string? RenderMetaDir;
    /// <summary>Window size override ("WxH"), mainly for tests of the letterbox.</summary>
    public int WindowWidth = 540;
    /// <summary>
    /// The 540 and 960 defaults are repeated in the usage text, so change both places together.
    /// </summary>
    public int WindowHeight = 960;
    /// <summary>True when --window was given (the debug client otherwise opens a landscape window).</summary>
    public bool WindowSet;
}

/// <summary>Outcome of reading the command line: options, or an error message for the usage screen.</summary>
public readonly record struct ParseResult(DesktopOptions? Options, string? Error)
{
    /// <summary>
    /// Parse sets exactly one of Options and Error, so when this is false after a parse, Error
    /// holds the message to show.
    /// </summary>
    public bool Ok => Options != null;
}

public static class CommandLine
{
    public const int UsageExitCode = 2;

    /// <summary>
    /// Written by hand and not read by Parse, so a new option or a changed limit has to be entered
    /// in both. The raw string drops the indentation of its closing quotes, which puts "Usage:" at
    /// the left edge.
    /// </summary>
    public const string Usage = """
        Usage: Peelery.Desktop [options]

          --headless            run the game without a window (no GPU, null audio)
          --frames N            stop after N frames and exit
          --until-gameplay      stop after the first frame that shows the gameplay screen and exit
          --report FILE         write a JSON summary of the run to FILE
          --screenshot FILE     save a PNG of the last frame to FILE (windowed runs)
          --data-dir DIR        keep saves and logs in DIR instead of the user data folder
          --content-dir DIR     read the shipped content from DIR instead of Data/ beside the program
          --level N             start at level N
          --seed N              seed for the game's random numbers
          --unlock-controls     developer switch: unlock rotating and zooming from the start
          --window WxH          initial window size in pixels (default 540x960)
          --demo                show the engine's demo scene instead of the game
          --render-levels DIR   write the start view of every shipped level to DIR (level_01.png ...)
          --tutorial-review DIR play the first-time tutorials and write their pictures to DIR
          --tutorial-step ASSET with --tutorial-review: the step asset (a file, or a name such as Life)
                                to arrange on the overlay, read back into DIR/NAME.step.json and picture
          --render-meta DIR     write pictures of the meta screen and of every area to DIR (meta_*.png)
          --bot [STRATEGY]      let the auto-play bot play: greedy (default), random or solver
          --bot-levels A-B      the bot plays levels A to B, a fresh attempt each, then the run ends
          --bot-speed X         with --bot: game time runs X times faster than a player's (1 to 25, default 25)
          --validate-bundles    download every bundle the content server publishes for this build, check
                                and open each, and list the invalid ones (headless: exit 0 when all are
                                valid, 1 otherwise)
          --debug               enable the developer tools
          --debug-client HOST[:PORT]  open the remote debug client on a game's debug link
                                (port 9293 unless given)
          --help                show this text

        In the window: F11 or Alt+Enter toggles full screen, F12 saves a screenshot,
        Escape is the back button, the mouse is the finger, wheel or right-drag zooms.
        """;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        // The index also moves inside Value(), which steps over an option's separate value so that
        // it isn't read as an option next.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits at the first '=' only, so --report=a=b.json gives the option --report and the
            // value a=b.json. Requiring eq > 2 means at least one character of name after the
            // dashes; "--=x" stays whole and ends up as an unknown option.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }

            // Gives the text after '=' if there was one, otherwise takes the next argument and
            // advances i. Call it at most once per option, since a second call would swallow a
            // further argument. The next argument is taken whatever it looks like, which lets
            // --seed -5 work; null means the arguments ran out.
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--bot":
                    o.Bot = true;
                    // The strategy is optional, so the next argument is taken only if it doesn't
                    // start with "--": "--bot solver" consumes two arguments, while "--bot
                    // --frames 10" keeps the default strategy and leaves --frames for the next
                    // round.
                    if (inline != null || (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                    {
                        // Cannot be null here, because the condition above has already found an
                        // inline value or a following argument.
                        var strategy = Value()!;
                        if (Array.IndexOf(Peelery.Game.Gameplay.BotStrategy.Names, strategy) < 0)
                            return Fail($"--bot takes one of {string.Join(", ", Peelery.Game.Gameplay.BotStrategy.Names)}, not '{strategy}'");
                        o.BotStrategy = strategy;
                    }
                    break;
                case "--bot-levels":
                    if (!TryRange(Value(), out var first, out var last)) return Fail("--bot-levels needs a range like 1-32 (from at least 1, to no less than from)");
                    // A level range turns the bot on by itself, unlike --bot-speed, which only
                    // stores the speed.
                    o.Bot = true;
                    o.BotFirstLevel = first;
                    o.BotLastLevel = last;
                    break;
                case "--bot-speed":
                    // The range test is written as a negated "inside" check so that NaN, which
                    // float parsing accepts, fails too; "speed < 1 || speed > 25" would let it
                    // through.
                    if (!float.TryParse(Value(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var speed) || !(speed >= 1f && speed <= 25f))
                        return Fail("--bot-speed needs a number from 1 to 25");
                    o.BotSpeed = speed;
                    break;
                case "--validate-bundles": o.ValidateBundles = true; break;
                case "--debug": o.Debug = true; break;
                case "--unlock-controls": o.UnlockControls = true; break;
                case "--demo": o.Demo = true; break;
                // The start-up benchmark launches the game with this exact spelling and with
                // --data-dir, so renaming either would make its game runs end in a usage error.
                case "--until-gameplay": o.UntilGameplay = true; break;
                // Parsing carries on after a help request, so a bad option later on the line still
                // yields an error instead of options with Help set.
                case "--help": case "-h": case "-?": o.Help = true; break;
                case "--frames":
                    if (!TryInt(Value(), 1, out var frames)) return Fail($"--frames needs a whole number of at least 1");
                    o.Frames = frames; break;
                case "--level":
                    if (!TryInt(Value(), 1, out var level)) return Fail("--level needs a level number of at least 1");
                    o.Level = level; break;
                case "--seed":
                    if (!TryInt(Value(), int.MinValue, out var seed)) return Fail("--seed needs a whole number");
                    o.Seed = seed; break;
                case "--report":
                    if (!TryText(Value(), out var rep)) return Fail("--report needs a file name");
                    o.ReportPath = rep; break;
                case "--screenshot":
                    if (!TryText(Value(), out var shot)) return Fail("--screenshot needs a file name");
                    o.ScreenshotPath = shot; break;
                case "--data-dir":
                    if (!TryText(Value(), out var dd)) return Fail("--data-dir needs a folder");
                    o.DataDir = dd; break;
                case "--content-dir":
                    if (!TryText(Value(), out var cd)) return Fail("--content-dir needs a folder");
                    o.ContentDir = cd; break;
                case "--render-levels":
                    if (!TryText(Value(), out var renderDir)) return Fail("--render-levels needs a folder");
                    o.RenderLevelsDir = renderDir; break;
                case "--tutorial-review":
                    if (!TryText(Value(), out var tutorialDir)) return Fail("--tutorial-review needs a folder");
                    o.TutorialReviewDir = tutorialDir; break;
                case "--tutorial-step":
                    if (!TryText(Value(), out var stepAsset)) return Fail("--tutorial-step needs a step asset (a file or a name)");
                    o.TutorialStep = stepAsset; break;
                case "--render-meta":
                    if (!TryText(Value(), out var metaDir)) return Fail("--render-meta needs a folder");
                    o.RenderMetaDir = metaDir; break;
                case "--debug-client":
                    if (!TryText(Value(), out var host)) return Fail("--debug-client needs a host name or address");
                    o.DebugClient = host; break;
                case "--window":
                    if (!TryWindow(Value(), out var w, out var h)) return Fail("--window needs a size like 540x960 (each side 64 to 8192)");
                    o.WindowWidth = w; o.WindowHeight = h; o.WindowSet = true; break;
                default:
                    // Reports args[i] and not the shortened name, so the message shows what was
                    // typed, including any "=value". Matching is case-sensitive, so --Headless
                    // lands here, as does a stray word without dashes.
                    return Fail($"unknown option '{args[i]}'");
            }
        }
        return new ParseResult(o, null);
    }

    private static ParseResult Fail(string message) => new(null, message);

    /// <summary>
    /// Missing text, non-numbers and values that overflow an int all return false, just like a
    /// number below min. A leading sign and surrounding spaces are accepted.
    /// </summary>
    private static bool TryInt(string? s, int min, out int v) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= min;

    private static bool TryText(string? s, out string v)
    {
        v = s ?? "";
        // Refusing a leading "--" catches a forgotten value: "--report --headless" fails instead
        // of writing to a file called --headless. A path that really begins that way can be given
        // as ./--name.
        return v.Length > 0 && !v.StartsWith("--", StringComparison.Ordinal);
    }

    private static bool TryRange(string? s, out int first, out int last)
    {
        first = last = 0;
        if (s == null) return false;
        var parts = s.Split('-');
        // One number stands for a range of one level, so "7" gives 7 to 7.
        if (parts.Length == 1 && TryInt(parts[0], 1, out first)) { last = first; return true; }
        // "1-32" passes; "8-3" fails on order, "1-2-3" on the number of parts, and "-3" because
        // the text before its dash is empty.
        return parts.Length == 2 && TryInt(parts[0], 1, out first) && TryInt(parts[1], 1, out last) && last >= first;
    }

    private static bool TryWindow(string? s, out int w, out int h)
    {
        // Both outputs need a value before the early returns, and the && chain may stop before
        // parsing h.
        w = h = 0;
        if (s == null) return false;
        var parts = s.Split('x', 'X');
        // NumberStyles.None allows digits only, so signs and spaces are refused: "540X960" passes,
        // "540 x 960" and "+540x960" don't. Both limits are inclusive, so 64x8192 is accepted and
        // 63x960 isn't.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192;
    }
}
