/*
 * Turns the executable's argument list into one immutable record, or refuses it with a one-line
 * message. TryParse walks the list once and replaces the record through "with" for each option it
 * recognises, while TakeValue and TakeNumber fetch and convert an option's operand. Range and
 * combination rules wait for Validate after the loop, so they hold whatever order the options come
 * in. ToLaunchOptions then copies the part that the game's launch takes. When parsing fails, the
 * record still holds what was read up to that point, so the result must be checked before the
 * record is used.
 */
using System.Globalization;
using ZekBall.Desktop.Drawing;
using ZekBall.Platform.Hosting;

namespace ZekBall.Desktop.Cli;

/// <summary>The parsed command line of the executable.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// The usage text repeats this number by hand, so change both together.
    /// </summary>
    public const int DefaultScreenshotFrames = 30;
    /// <summary>
    /// Also typed by hand into the usage text. It stays in force when --autoplay is given without
    /// --autoplay-skill.
    /// </summary>
    public const float DefaultAutoplaySkill = 0.9f;

    /// <summary>
    /// Only a flag: parsing carries on after --help, so an unknown option later in the list still
    /// makes TryParse return false.
    /// </summary>
    public bool Help { get; init; }

    public bool Version { get; init; }

    /// <summary>
    /// Records the switch alone. A server argument makes the run headless too, so code that decides
    /// about a window should read RunsHeadless.
    /// </summary>
    public bool Headless { get; init; }

    public bool Demo { get; init; }

    public bool UnlimitedFps { get; init; }

    /// <summary>PNG to write after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Folder for pictures of a race's moments (--shots DIR): start, first hit, waiting at a door, a rival knocked
    /// down, the finish, the chest and balls gained, each a PNG with a JSON of where runner, rivals and targets
    /// show; the run ends once the race is over.
    /// </summary>
    public string? ShotsFolder { get; init; }

    /// <summary>Frames to run before stopping (headless) or taking the screenshot.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Any int passes, negative ones included, since Validate sets no range for it; null means it
    /// was not given.
    /// </summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Null when not given. Validate refuses negative numbers, so 0 is the lowest level that gets
    /// through.
    /// </summary>
    public int? Level { get; init; }

    /// <summary>A scripted player plays the races (--autoplay, or --autoplay-skill S).</summary>
    public bool Autoplay { get; init; }

    /// <summary>The scripted player's chance (0 to 1) to tap where it means.</summary>
    public float AutoplaySkill { get; init; } = DefaultAutoplaySkill;

    /// <summary>Levels the scripted player plays before the run ends (--autoplay-levels N); null plays on.</summary>
    public int? AutoplayLevels { get; init; }

    /// <summary>The scripted player races online (--autoplay-online): --autoplay-levels then counts online races.</summary>
    public bool AutoplayOnline { get; init; }

    /// <summary>
    /// Folder where the window saves the pictures the scripted player asks for by name (--autoplay-shots DIR);
    /// unlike --shots the run goes on as it would.
    /// </summary>
    public string? AutoplayShotsFolder { get; init; }

    /// <summary>Developer keys in the window (--dev): R plays the level again, N opens the next.</summary>
    public bool Dev { get; init; }

    /// <summary>
    /// Follows the same rule as Level, null or at least 0. Both may be set at once, as nothing here
    /// makes them exclude each other.
    /// </summary>
    public int? TournamentLevel { get; init; }

    /// <summary>
    /// Null when not given, and checked separately from Height, so one of the two can be set alone.
    /// </summary>
    public int? Width { get; init; }

    /// <summary>Drawing quality asked for (--quality low|high); null leaves it to the stored choice or a measurement.</summary>
    public RenderQuality? Quality { get; init; }

    public int? Height { get; init; }

    /// <summary>Folder of the game's resources (--content DIR); null uses the content/ shipped with the build.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>Show the developer role-selection screen instead of the sign-in screen.</summary>
    public bool SelectRole { get; init; }

    /// <summary>Start in the alternative launcher instead of the loading screen.</summary>
    public bool Launcher { get; init; }

    /// <summary>User name the scripted player signs in with (its password comes from ZEKBALL_PASSWORD).</summary>
    public string? AutoplayUser { get; init; }

    /// <summary>After the scripted sign-in, open the account panel (screenshots of it).</summary>
    public bool AutoplayAccount { get; init; }

    /// <summary>The first argument that begins with "-server", passed to the game as it is.</summary>
    public string? ServerArgument { get; init; }

    /// <summary>Every argument as given, for the game's own reading.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = Array.Empty<string>();

    /// <summary>A dedicated server runs without a window, as does --headless.</summary>
    public bool RunsHeadless => Headless || ServerArgument != null;

    /// <summary>
    /// Headless is filled from RunsHeadless, not from the switch, so a lone "-server..." argument
    /// also launches headless. Seed, frames and window size are not passed on here.
    /// </summary>
    public LaunchOptions ToLaunchOptions() => new()
    {
        Level = Level,
        TournamentLevel = TournamentLevel,
        ServerArgument = ServerArgument,
        Headless = RunsHeadless,
        Demo = Demo,
    };

    /// <summary>
    /// In this raw string the indent of the closing quotes is cut from each line, so text placed
    /// left of them does not compile. A new option needs a case in TryParse as well as its line
    /// here.
    /// </summary>
    public static string Usage =>
        """
        Usage: zekball [options]

          --help                   show this text and exit
          --version                print the version and exit
          --headless               run the game loop without a window (stop with Ctrl+C or --frames)
          --screenshot FILE        save a PNG of the window after --frames frames (default 30), then exit
          --shots DIR              save pictures of a race's moments (start, hit, door, knockdown, finish,
                                   chest, award) to DIR, each with a JSON of the runner's, rivals' and targets'
                                   boxes on screen, then exit when the race is over (with --autoplay)
          --frames N               number of frames to run
          --seed N                 seed of the game's random generator
          --unlimited-fps          do not wait for vsync or cap the frame rate (benchmarks)
          --width W --height H     window size in pixels (default 540x960, or the size of the last run)
          --quality low|high       drawing quality: high adds sun shadows, sky light and fog (default: the
                                   choice stored with F9, else high when the first race frames run over 50 FPS)
          --level N                level to start with
          --tournament-level N     tournament level to start with
          --demo                   show the built-in demo scene
          --autoplay               a scripted player plays the races (tests, soak runs, bug reports)
          --autoplay-skill S       its chance from 0 to 1 to tap where it means (default 0.9; implies --autoplay)
          --autoplay-levels N      levels it plays before the run ends (implies --autoplay)
          --autoplay-online        it races online instead: the first lobby of the list, ready once the
                                   opponent is in, Home after the result; --autoplay-levels N counts
                                   online races and the run ends in the menu (implies --autoplay)
          --autoplay-shots DIR     save the moments the scripted player marks as DIR/NAME.png (window only;
                                   the online player marks the lobby list, the lobby and the race)
          --dev                    developer keys in the window: R plays the level again, N opens the next
          --content DIR            read levels and settings assets from DIR instead of the shipped content/
          --select-role            show the developer role-selection screen instead of the sign-in screen
          --launcher               start in the alternative launcher (-server_PORT_FORMAT_LOBBY_PLAYERS)
          --autoplay-user NAME     sign in through the form as NAME, the password taken from the
                                   environment variable ZEKBALL_PASSWORD (never from the command line)
          --autoplay-account       with --autoplay-user: open the account panel once the menu is reached
          -server_...              run as the dedicated server of an online match (headless)
        """;

    /// <summary>Parses <paramref name="args"/>; false with a one-line message for anything it does not know.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out CommandLine line, out string error)
    {
        // The arguments are copied, so later changes to the caller's list do not reach the record.
        // They are stored before the loop, which keeps them available even when parsing fails.
        line = new CommandLine { Arguments = args.ToArray() };
        error = string.Empty;
        // TakeValue gets this index by reference and moves it past an operand, so one turn of the
        // loop may use up two arguments.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Tested before the split at "=", so the argument is kept whole whatever follows the
            // prefix. "--server" does not match, because its second character is a dash, and ends
            // up as an unknown option.
            if (arg.StartsWith("-server", StringComparison.Ordinal))
            {
                // Only the first one counts, as the game reads it.
                line = line with { ServerArgument = line.ServerArgument ?? arg };
                // Skips the switch, whose default branch would refuse the argument.
                continue;
            }

            var name = arg;
            string? inlineValue = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            // "--level=5" has its first "=" at index 7, giving the name "--level" and the value
            // "5". Only that first sign splits, so "--content=a=b" yields "a=b". Requiring more
            // than 2 leaves "--=5" whole, to be refused as unknown, and short forms such as "-h"
            // are not split.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            // Names must match exactly, including case. When a value option is repeated, the later
            // value replaces the earlier one, the opposite of the server argument.
            switch (name)
            {
                case "--help":
                case "-h":
                    line = line with { Help = true };
                    break;
                case "--version":
                    line = line with { Version = true };
                    break;
                case "--headless":
                    line = line with { Headless = true };
                    break;
                case "--demo":
                    line = line with { Demo = true };
                    break;
                case "--autoplay":
                    line = line with { Autoplay = true };
                    break;
                case "--autoplay-online":
                    // Turns Autoplay on too, so the option works without a separate --autoplay.
                    line = line with { Autoplay = true, AutoplayOnline = true };
                    break;
                case "--dev":
                    line = line with { Dev = true };
                    break;
                case "--autoplay-levels":
                    // The second call runs only when the first one succeeded, so the message of
                    // the step that failed is the one returned.
                    if (!TakeValue(args, ref i, inlineValue, name, out var levelsText, out error)
                        || !TakeNumber(name, levelsText, out var levels, out error))
                    {
                        return false;
                    }

                    // Zero and negatives are refused on the spot rather than in Validate; playing
                    // on without end is expressed by leaving the option out.
                    if (levels < 1)
                    {
                        error = "--autoplay-levels must be at least 1";
                        return false;
                    }

                    line = line with { Autoplay = true, AutoplayLevels = levels };
                    break;
                case "--autoplay-skill":
                    if (!TakeValue(args, ref i, inlineValue, name, out var skillText, out error))
                    {
                        return false;
                    }

                    // The invariant culture makes "0.9" read the same on any system locale, and
                    // "0,9" is refused. The range test is written as a negated "inside" check
                    // because comparisons with NaN are false: "NaN" parses as a float, and testing
                    // for below 0 or above 1 would let it through.
                    if (!float.TryParse(skillText, NumberStyles.Float, CultureInfo.InvariantCulture, out var skill)
                        || !(skill >= 0f && skill <= 1f))
                    {
                        error = "--autoplay-skill needs a number from 0 to 1, not '" + skillText + "'";
                        return false;
                    }

                    line = line with { Autoplay = true, AutoplaySkill = skill };
                    break;
                case "--unlimited-fps":
                    line = line with { UnlimitedFps = true };
                    break;
                case "--select-role":
                    line = line with { SelectRole = true };
                    break;
                case "--launcher":
                    line = line with { Launcher = true };
                    break;
                case "--autoplay-account":
                    // The user name it depends on may come later in the list, so that check is
                    // left to Validate.
                    line = line with { AutoplayAccount = true };
                    break;
                case "--autoplay-user":
                    if (!TakeValue(args, ref i, inlineValue, name, out var user, out error))
                    {
                        return false;
                    }

                    // Leaves Autoplay as it was, unlike --autoplay-skill and --autoplay-levels, so
                    // signing in and playing races are asked for separately.
                    line = line with { AutoplayUser = user };
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, inlineValue, name, out var path, out error))
                    {
                        return false;
                    }

                    line = line with { ScreenshotPath = path };
                    break;
                case "--quality":
                    if (!TakeValue(args, ref i, inlineValue, name, out var qualityText, out error))
                    {
                        return false;
                    }

                    // QualityChoice decides which words count; the message below names them by
                    // hand and must follow if that set changes.
                    if (!QualityChoice.TryParse(qualityText, out var quality))
                    {
                        error = "--quality needs low or high, not '" + qualityText + "'";
                        return false;
                    }

                    line = line with { Quality = quality };
                    break;
                case "--autoplay-shots":
                    if (!TakeValue(args, ref i, inlineValue, name, out var autoplayShots, out error))
                    {
                        return false;
                    }

                    line = line with { AutoplayShotsFolder = autoplayShots };
                    break;
                case "--shots":
                    if (!TakeValue(args, ref i, inlineValue, name, out var shots, out error))
                    {
                        return false;
                    }

                    line = line with { ShotsFolder = shots };
                    break;
                case "--content":
                    if (!TakeValue(args, ref i, inlineValue, name, out var folder, out error))
                    {
                        return false;
                    }

                    line = line with { ContentFolder = folder };
                    break;
                // These six share one path because each takes a whole number. Their limits, where
                // they have any, are applied in Validate.
                case "--frames":
                case "--seed":
                case "--level":
                case "--tournament-level":
                case "--width":
                case "--height":
                    if (!TakeValue(args, ref i, inlineValue, name, out var text, out error)
                        || !TakeNumber(name, text, out var number, out error))
                    {
                        return false;
                    }

                    // The last arm stands for --height. A new label added to the cases above needs
                    // its own arm here, or its number would land in Height.
                    line = name switch
                    {
                        "--frames" => line with { Frames = number },
                        "--seed" => line with { Seed = number },
                        "--level" => line with { Level = number },
                        "--tournament-level" => line with { TournamentLevel = number },
                        "--width" => line with { Width = number },
                        _ => line with { Height = number },
                    };
                    break;
                default:
                    // Quotes the argument as typed, so "--foo=3" is shown whole and not just its
                    // name. Anything without a leading dash is reported as a stray argument, since
                    // no positional arguments exist.
                    error = arg.StartsWith('-')
                        ? "unknown option '" + arg + "'"
                        : "unexpected argument '" + arg + "'";
                    return false;
            }
        }

        // Reached only when each argument was understood, so syntax errors are reported ahead of
        // bad combinations.
        return Validate(line, out error);
    }

    /// <summary>
    /// The chain stops at the first broken rule, so one message is given even if several apply.
    /// Patterns such as "is &lt; 0" are false for null, which lets options that were not given
    /// pass.
    /// </summary>
    private static bool Validate(CommandLine line, out string error)
    {
        error = string.Empty;
        // RunsHeadless is used so that a server argument conflicts with a screenshot just as
        // --headless does.
        if (line.ScreenshotPath != null && line.RunsHeadless)
        {
            error = "--screenshot needs a window; it cannot be combined with --headless or a server argument";
        }
        else if (line.ShotsFolder != null && line.RunsHeadless)
        {
            error = "--shots needs a window; it cannot be combined with --headless or a server argument";
        }
        else if (line.AutoplayShotsFolder != null && (line.RunsHeadless || line.AutoplayShotsFolder.Length == 0))
        {
            // One message serves both failures: an empty name, as "--autoplay-shots=" gives, and a
            // run without a window.
            error = "--autoplay-shots needs a folder name and a window; it cannot be combined with --headless or a server argument";
        }
        else if (line.ShotsFolder is { Length: 0 })
        {
            // An empty name comes from "--shots=" or from an empty quoted argument. TakeValue lets
            // both through, because it only checks that a value is present.
            error = "--shots needs a folder name";
        }
        else if (line.ScreenshotPath is { Length: 0 })
        {
            error = "--screenshot needs a file name";
        }
        else if (line.Frames is <= 0)
        {
            error = "--frames must be at least 1";
        }
        else if (line.Width is < 64 or > 16384 || line.Height is < 64 or > 16384)
        {
            // Both ends are allowed: 64 and 16384 pass, 63 and 16385 do not. Either dimension
            // alone is enough to fail.
            error = "--width and --height must be between 64 and 16384";
        }
        else if (line.ContentFolder != null && !Directory.Exists(line.ContentFolder))
        {
            // The folder is looked up during parsing, so a relative path is resolved against the
            // current directory at that moment. Unlike this one, the output folders are not
            // checked for existence.
            error = "--content: no folder '" + line.ContentFolder + "'";
        }
        else if (line.Level is < 0 || line.TournamentLevel is < 0)
        {
            error = "--level and --tournament-level must not be negative";
        }
        else if (line.AutoplayUser is { Length: 0 })
        {
            error = "--autoplay-user needs a user name";
        }
        else if (line.AutoplayAccount && line.AutoplayUser == null)
        {
            error = "--autoplay-account needs --autoplay-user";
        }

        // An untouched message means success, so each rule added above has to set a non-empty
        // text.
        return error.Length == 0;
    }

    /// <summary>
    /// Gets the operand from the "=" part if there is one, otherwise from the next argument. That
    /// next argument is taken even when it begins with a dash, which is what makes "--seed -5"
    /// work.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string? inlineValue, string name, out string value, out string error)
    {
        error = string.Empty;
        if (inlineValue != null)
        {
            // The index stays put here, because name and value came from the same argument.
            value = inlineValue;
            return true;
        }

        // True when the option is the last argument: with one argument and i at 0, 1 >= 1 leaves
        // nothing to take.
        if (i + 1 >= args.Count)
        {
            value = string.Empty;
            error = name + " needs a value";
            return false;
        }

        // Moves the caller's index onto the value, so the loop's own increment then steps past it
        // and the value is not parsed as an option.
        value = args[++i];
        return true;
    }

    /// <summary>
    /// Accepts digits with an optional leading sign, so "-3" and "+3" pass while "5.0", "1,000" and
    /// text with spaces fail. A number beyond the int range, such as 3000000000, fails with the
    /// same message. Range rules are the caller's or Validate's business.
    /// </summary>
    private static bool TakeNumber(string name, string text, out int number, out string error)
    {
        error = string.Empty;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number))
        {
            return true;
        }

        error = name + " needs a whole number, not '" + text + "'";
        return false;
    }
}
