/*
 * Turns the command-line arguments, and one environment variable, into an object the rest of the
 * program can read but not change, as its setters are private. The shorter Parse overloads fill in
 * the real environment and the system check, then end in the longest one, which does the work.
 * That one reads the environment first and the arguments after it, left to right, so a later
 * setting replaces an earlier one. The first mistake ends parsing with null and one line of error.
 * The help text is written by hand beside the parser, so a new option or a changed default has to
 * be entered in both.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Kiln;

namespace Quarn.Desktop;

/// <summary>The `quarn` command line.</summary>
public sealed class Options
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means not given, which keeps it apart from 0, a value --frames accepts.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Null means not given; a parsed value is finite and never negative.
    /// </summary>
    public double? Seconds { get; private set; }
    public string? DataDir { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }

    /// <summary>True when --size was given: the window then opens at exactly that size, not the remembered or fitted one.</summary>
    public bool SizeGiven { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// The help text repeats this default as a plain number, so change the two together.
    /// </summary>
    public int Seed { get; private set; } = 12345;
    /// <summary>
    /// Width and Height hold the defaults until --size replaces both, so the numbers alone can't
    /// tell a typed 540x960 from no --size; SizeGiven can.
    /// </summary>
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public string? Screenshot { get; private set; }
    public bool Stats { get; private set; }
    public bool CheckStages { get; private set; }
    public bool Difficulty { get; private set; }
    public int Seeds { get; private set; } = DefaultSeeds;

    /// <summary>How many seeds --difficulty plays each stage with unless told.</summary>
    public const int DefaultSeeds = 48;

    /// <summary>The first of the seeds --difficulty plays (the others follow it).</summary>
    public int SeedBase { get; private set; } = 1;

    /// <summary>The built-in player's skill (--skill): for --autoplay, 1 unless told; for --difficulty, every skill unless told.</summary>
    public int? Skill { get; private set; }
    /// <summary>
    /// Null when not given, otherwise 1 or more. No upper limit is checked here, so a reader must
    /// allow for a number past the last stage.
    /// </summary>
    public int? Stage { get; private set; }
    /// <summary>
    /// Checked here only for not being blank; whether such a scene exists is not tested while
    /// parsing.
    /// </summary>
    public string? Scene { get; private set; }
    public string? Demo { get; private set; }
    public bool Verbose { get; private set; }

    /// <summary>Read when --shadows is not given: "low", "medium" or "high".</summary>
    public const string ShadowsVariable = "QUARN_SHADOWS";

    /// <summary>The shadow map's size: --shadows, else QUARN_SHADOWS, else medium.</summary>
    public Kiln.Raylib.ShadowQuality Shadows { get; private set; } = Kiln.Raylib.ShadowQualities.Default;

    /// <summary>Hidden: random input for this many actions, the game's invariants watched (exit 1 on a breach).</summary>
    public long? Fuzz { get; private set; }

    /// <summary>Hidden: drives the game to a named screen for a picture (see GotoScript).</summary>
    public string? Goto { get; private set; }

    /// <summary>Hidden: plays the scripted stage of the audio check, logging when each sound started to this file.</summary>
    public string? AudioScript { get; private set; }

    /// <summary>Hidden, with --screenshot: also a picture every <see cref="SequenceEvery"/> frames from frame <see cref="SequenceFrom"/> on.</summary>
    public int SequenceFrom { get; private set; } = -1;

    /// <summary>
    /// Stays 0 until --sequence is parsed, then is at least 1. SequenceFrom tells whether the
    /// option was given: it is -1 before, and 0 or more after.
    /// </summary>
    public int SequenceEvery { get; private set; }

    /// <summary>Hidden: writes the icon at every size a package needs into this folder and exits (see IconFiles).</summary>
    public string? ExportIcons { get; private set; }

    /// <summary>The help text, naming this system's data folder.</summary>
    public static string Usage => UsageOn(DataDirectory.CurrentKind);

    /// <summary>The help text as it reads on a system of <paramref name="kind"/>.</summary>
    public static string UsageOn(DataFolderKind kind) => $"""
        usage: quarn [options]

        Plays Quarn in a window. Press anywhere, drag to aim, release to launch.

        options:
          --headless          run without a window or sound device
          --frames N          stop after N frames
          --seconds S         stop after S seconds of game time
          --data-dir DIR      keep saves and logs in DIR (default: {DataDirectory.VariableText(QuarnGame.App, kind)},
                              else {DataDirectory.DefaultText(QuarnGame.App, kind)})
          --size WxH          window size (default: the last size, or one that fits
                              the screen; headless 540x960)
          --screenshot FILE   write a PNG of the last drawn frame to FILE
          --autoplay          let the built-in player play
          --seed N            seed for everything random (default 12345)
          --stats             print one JSON line of run statistics at exit
          --check-stages      check every stage and search for a winning sequence
          --difficulty        play every stage with the built-in player at each skill and
                              print each stage's first-try rate, median attempts and win
                              rate per attempt, then the whole curve and its targets
          --seeds N           how many seeds --difficulty plays each stage with (default 48)
          --seed-base N       the first of those seeds (default 1)
          --skill N           the built-in player's skill: 1 aims straight at what it sees,
                              2 plans bank shots, warps and pickups (default: 1 for
                              --autoplay, both for --difficulty)
          --stage N           start straight into stage N (development); with
                              --difficulty, play that stage only
          --scene NAME        start in scene NAME instead of the splash (development)
          --demo NAME         open a developer demo scene (see Content/Scenes)
          --shadows QUALITY   shadow sharpness: low, medium or high (default:
                              $QUARN_SHADOWS, else medium)
          --verbose           log every message to stderr, not only warnings and errors
          --version           print the version and exit
          --help              show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error) =>
        Parse(args, Environment.GetEnvironmentVariable, out error);

    /// <summary>As <see cref="Parse(IReadOnlyList{string}, out string?)"/>, with the environment read through <paramref name="environment"/>.</summary>
    public static Options? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out string? error) =>
        Parse(args, environment, OperatingSystem.IsMacOS(), out error);

    /// <summary>
    /// As above, for the given system: on macOS, the Finder may start an application with a "-psn_..." argument (its
    /// process serial number), which is not the player's and is passed over.
    /// </summary>
    public static Options? Parse(IReadOnlyList<string> args, Func<string, string?> environment, bool macOS, out string? error)
    {
        // A null list or reader is a calling error and throws, while a player's mistake comes back
        // as null with a message.
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        var o = new Options();
        error = null;
        // Read before the arguments, so that --shadows, handled later in the loop, overwrites it.
        // An empty variable counts as unset.
        string? shadows = environment(ShadowsVariable);
        if (!string.IsNullOrEmpty(shadows))
        {
            // A value that can't be read ends parsing here, before any argument is looked at, and
            // the message names the variable so the player knows where to correct it.
            if (!Kiln.Raylib.ShadowQualities.TryParse(shadows, out var fromEnvironment))
            {
                error = $"{ShadowsVariable} needs low, medium or high";
                return null;
            }
            o.Shadows = fromEnvironment;
        }
        // Next also moves i, so an option's value is not read again as an option. With "--frames
        // 10 --stats", i is 0 at --frames, Next takes "10" and leaves i at 1, and the loop goes on
        // with --stats at 2.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Has to come before the switch, whose default case would refuse the argument. On
            // other systems it does go there and is an unknown option.
            if (macOS && a.StartsWith("-psn_", StringComparison.Ordinal))
            {
                continue;
            }
            // Takes the argument after the current one as its value, or gives null at the end of
            // the list, which the cases below turn into their own error. It doesn't look at what
            // it takes: "--seed -7" works because of that, and "--scene --stats" asks for a scene
            // called "--stats".
            string? Next()
            {
                if (i + 1 >= args.Count)
                {
                    return null;
                }
                return args[++i];
            }
            // Options match exactly, case included, and a value must be an argument of its own:
            // "--seeds=5" ends in the default case.
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--stats":
                    o.Stats = true;
                    break;
                case "--check-stages":
                    o.CheckStages = true;
                    break;
                case "--difficulty":
                    o.Difficulty = true;
                    break;
                case "--seeds":
                    // NumberStyles.None lets only digits through, so "+5", "-5" and " 5" fail to
                    // parse, and the invariant culture keeps the player's locale out of it. A
                    // missing value is null, which TryParse also refuses.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int seeds) || seeds < 1 || seeds > 1000)
                    {
                        error = "--seeds needs a number of seeds from 1 to 1000";
                        return null;
                    }
                    o.Seeds = seeds;
                    break;
                case "--seed-base":
                    // Half the int range leaves room to count up from the base: the highest base,
                    // 1073741823, plus 999 for the most seeds allowed is still far below
                    // int.MaxValue. A base outside the range gets the same message as text that is
                    // no number.
                    if (!int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seedBase)
                        || seedBase < int.MinValue / 2 || seedBase > int.MaxValue / 2)
                    {
                        error = "--seed-base needs a whole number";
                        return null;
                    }
                    o.SeedBase = seedBase;
                    break;
                case "--skill":
                    // The limit and the message both come from MaxSkill, so a new skill is
                    // accepted as soon as that grows; the help text describes the skills by hand.
                    // Skill stays null when not given, since its default depends on the mode.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int skill) || skill < 1 || skill > Quarn.Dev.Autoplayer.MaxSkill)
                    {
                        error = $"--skill needs a skill from 1 to {Quarn.Dev.Autoplayer.MaxSkill}";
                        return null;
                    }
                    o.Skill = skill;
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                // Only sets a flag and parsing goes on, so a mistake further along still gives an
                // error instead of the help.
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f < 0)
                    {
                        error = "--frames needs a whole number of frames";
                        return null;
                    }
                    o.Frames = f;
                    break;
                case "--seconds":
                    // Written as !(s >= 0) because every comparison with NaN is false: "NaN"
                    // parses, and s < 0 would let it pass. Infinity needs its own test. Fractions
                    // and exponents are fine, so "1.5" and "2e1" (20) are accepted.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s >= 0) || double.IsInfinity(s))
                    {
                        error = "--seconds needs a number of seconds";
                        return null;
                    }
                    o.Seconds = s;
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = "--seed needs a whole number";
                        return null;
                    }
                    o.Seed = seed;
                    break;
                case "--stage":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int st) || st < 1)
                    {
                        error = "--stage needs a stage number from 1";
                        return null;
                    }
                    o.Stage = st;
                    break;
                case "--fuzz":
                    // A long, so a run may have more actions than an int can count.
                    if (!long.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out long fz) || fz < 1)
                    {
                        error = "--fuzz needs a number of actions";
                        return null;
                    }
                    o.Fuzz = fz;
                    break;
                case "--goto":
                    // Stored before it is checked, which does no harm: on a mistake null is
                    // returned and this object is dropped. The text options below work the same
                    // way.
                    o.Goto = Next();
                    if (o.Goto == null || !Quarn.Dev.ScreenTour.IsName(o.Goto))
                    {
                        error = "--goto needs one of " + string.Join(", ", Quarn.Dev.ScreenTour.Names);
                        return null;
                    }
                    break;
                case "--audio-script":
                    o.AudioScript = Next();
                    if (string.IsNullOrWhiteSpace(o.AudioScript))
                    {
                        error = "--audio-script needs a log file";
                        return null;
                    }
                    break;
                case "--sequence":
                    // A missing value becomes an empty string, which splits into one part and so
                    // meets the same error as a malformed one. "30:5" gives from 30 and every 5;
                    // "30:0" and "30:5:1" are refused.
                    var parts = (Next() ?? "").Split(':');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int from)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int every) || every < 1)
                    {
                        error = "--sequence needs FROM:EVERY (frame numbers)";
                        return null;
                    }
                    o.SequenceFrom = from;
                    o.SequenceEvery = every;
                    break;
                case "--export-icons":
                    o.ExportIcons = Next();
                    if (string.IsNullOrWhiteSpace(o.ExportIcons))
                    {
                        error = "--export-icons needs a folder";
                        return null;
                    }
                    break;
                case "--data-dir":
                    // Kept as typed; parsing neither creates the folder nor checks that it exists.
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }
                    break;
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrWhiteSpace(o.Screenshot))
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }
                    break;
                case "--scene":
                    o.Scene = Next();
                    if (string.IsNullOrWhiteSpace(o.Scene))
                    {
                        error = "--scene needs a scene name";
                        return null;
                    }
                    break;
                case "--demo":
                    o.Demo = Next();
                    if (string.IsNullOrWhiteSpace(o.Demo))
                    {
                        error = "--demo needs a demo name";
                        return null;
                    }
                    break;
                case "--shadows":
                    if (!Kiln.Raylib.ShadowQualities.TryParse(Next(), out var quality))
                    {
                        error = "--shadows needs low, medium or high";
                        return null;
                    }
                    // Replaces whatever the environment variable set before the loop.
                    o.Shadows = quality;
                    break;
                case "--size":
                    var size = Next();
                    if (!TryParseSize(size, out int w, out int h))
                    {
                        error = "--size needs WIDTHxHEIGHT, for example 540x960";
                        return null;
                    }
                    o.Width = w;
                    o.Height = h;
                    // Set only after both numbers have passed, so it is never true for a refused
                    // size.
                    o.SizeGiven = true;
                    break;
                default:
                    // Bare words end here too, as there are no positional arguments: a stray "5"
                    // is an unknown option.
                    error = $"unknown option {a}";
                    return null;
            }
        }
        // Each option has been checked by itself only; combinations, such as --sequence without
        // --screenshot, come through without an error.
        return o;
    }

    /// <summary>
    /// Reads WIDTHxHEIGHT, each side from 64 to 8192 inclusive: "64x8192" passes and "63x100"
    /// doesn't. Use w and h only when it returns true, since "800xabc" fails with w already at 800.
    /// </summary>
    private static bool TryParseSize(string? text, out int w, out int h)
    {
        // Both need a value before the early return, and before the && chain below, which may stop
        // ahead of either TryParse.
        w = h = 0;
        if (text == null)
        {
            return false;
        }
        var parts = text.Split('x', 'X');
        // The length test comes first so that parts[1] exists. "540x" does split in two, but its
        // empty second part fails to parse.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= 64 && h >= 64 && w <= 8192 && h <= 8192;
    }
}
