/*
 * Turns the command line into one options object that the rest of the program reads, and collects
 * everything wrong with it as messages instead of throwing. Parse walks the arguments once, its
 * local functions pulling values from the same index as the loop, and then checks the options
 * against each other, which has to wait until the loop ends because they may come in any order.
 * Mode names are resolved through GameModes, and the day through MonthDay.Parse. Parse returns an
 * object even when there are errors, so Errors has to be read before the other fields are relied
 * on.
 */
using System.Globalization;
using BrickVolley.Game.Modes;
using BrickVolley.UI;

namespace BrickVolley;

/// <summary>The command line of the game.</summary>
public sealed class GameOptions
{
    public string? DataDir;
    /// <summary>
    /// Null when not given, and GameApp.Create then draws a random run seed; 0 and negative numbers
    /// are real seeds, so test for null and not for 0.
    /// </summary>
    public int? Seed;
    public bool Headless;
    public int? Frames;
    public string? Screenshot;
    public string? Mode;
    public bool Autoplay;
    public int? Volleys;
    public int? Stage;
    public MonthDay? Date;
    public string? Code;
    public string? Verify;
    public string? Report;
    /// <summary>The replay to play (a replay's own engine has one: it records nothing).</summary>
    public string? Replay;
    /// <summary>Where the run's replay is written too.</summary>
    public string? Record;
    public bool Verbose;
    public bool Help;
    /// <summary>
    /// Holds one message per problem, in the order found. A message does not stop the parsing, so
    /// one run can report several mistakes.
    /// </summary>
    public readonly List<string> Errors = new();

    /// <summary>
    /// Kept by hand beside the switch in Parse: a new option needs a line here too. The stage range
    /// is written out here, while Parse takes its limit from UIControl.StageCount, so the two must
    /// change together.
    /// </summary>
    public const string Usage =
        "Usage: BrickVolley [options]\n" +
        "  --data-dir DIR     keep settings and saved games in DIR\n" +
        "  --seed N           repeatable board generation\n" +
        "  --headless         run without a window or sound\n" +
        "  --frames N         run N frames, then exit\n" +
        "  --screenshot FILE  save the last frame as PNG (window only, not with --headless)\n" +
        "  --mode M           open a mode straight away: endless, level, challenge, oneshot, custom\n" +
        "  --stage N          the stage level mode opens with (1 to 1000; with --mode level)\n" +
        "  --date MM-DD       the day the daily challenge opens with (today by default; with --mode challenge)\n" +
        "  --code CODE        the shared level's code custom mode plays (with --mode custom)\n" +
        "  --autoplay         a built-in player aims and shoots\n" +
        "  --volleys N        stop after N volleys of the built-in player (with --autoplay)\n" +
        "  --report FILE      write the run's figures as JSON (printed instead if FILE cannot be written)\n" +
        "  --record FILE      also write the replay of the run's last game to FILE\n" +
        "  --replay FILE      play a replay file (in the window: pause, x1/x2/x4, next volley)\n" +
        "  --verify CODE      the built-in player plays the code's level on 20 aims and says how it went (alone)\n" +
        "  --verbose          show the whole log here, not only warnings and errors (it is always in the data folder)\n" +
        "  --help             this text";

    public static GameOptions Parse(string[] args)
    {
        var o = new GameOptions();
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // A second --stage or --mode would silently win over the first: which did the user mean?
            if (a.StartsWith("--", StringComparison.Ordinal) && !given.Add(a))
                o.Errors.Add($"{a} is given more than once");
            // Takes the following argument whatever it looks like and moves the loop past it:
            // "--record --verbose" records to a file named "--verbose" and leaves Verbose false.
            // With nothing left it adds an error and returns null, so the option stays unset.
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            int? NextInt(int min)
            {
                var s = Next();
                // Next has already reported the missing value, so a second message is avoided.
                if (s == null) return null;
                // A sign and digits only: " 5" or "5 " is not what a script meant to write.
                if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min) return v;
                o.Errors.Add($"{a} expects a whole number of at least {min}, not \"{s}\"");
                return null;
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Next(); break;
                case "--seed": o.Seed = NextInt(int.MinValue); break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = NextInt(1); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--mode":
                    o.Mode = Next();
                    if (o.Mode != null && GameModes.ByName(o.Mode) == null)
                        o.Errors.Add($"unknown mode \"{o.Mode}\" ({GameModes.Names})");
                    break;
                case "--autoplay": o.Autoplay = true; break;
                case "--volleys": o.Volleys = NextInt(1); break;
                case "--stage":
                    o.Stage = NextInt(1);
                    // A null Stage compares false here, so a value NextInt refused is not reported
                    // again. Clearing a stage that is too high also keeps the check for --mode
                    // level below from adding a message about it.
                    if (o.Stage > UIControl.StageCount) { o.Errors.Add($"--stage expects 1 to {UIControl.StageCount}, not {o.Stage}"); o.Stage = null; }
                    break;
                case "--date":
                    var date = Next();
                    if (date != null)
                    {
                        o.Date = MonthDay.Parse(date);
                        if (o.Date == null) o.Errors.Add($"--date expects a day of the year as MM-DD (03-05 is 5 March), not \"{date}\"");
                    }
                    break;
                case "--code": o.Code = Next(); break;
                case "--verify": o.Verify = Next(); break;
                case "--report": o.Report = Next(); break;
                case "--record": o.Record = Next(); break;
                case "--replay": o.Replay = Next(); break;
                case "--verbose": o.Verbose = true; break;
                case "--help" or "-h": o.Help = true; break;
                default: o.Errors.Add($"unknown option \"{a}\""); break;
            }
        }
        // Options that would be ignored silently are refused, so a run never does less than asked.
        if (o.DataDir != null && string.IsNullOrWhiteSpace(o.DataDir))
            o.Errors.Add("--data-dir needs a folder; an empty name would put the data in the usual place instead");
        if (o.Headless && o.Screenshot != null)
            o.Errors.Add("--screenshot saves a frame of the window; without a window (--headless) there is none to save");
        if (o.Volleys.HasValue && !o.Autoplay)
            o.Errors.Add("--volleys counts the volleys of the built-in player; give --autoplay with it");
        // With no mode, or an unknown one, the left side is null and differs from the number, so
        // --stage is refused then as well as with another mode.
        if (o.Stage.HasValue && GameModes.ByName(o.Mode)?.Number != GameModes.Level)
            o.Errors.Add("--stage chooses the stage of level mode; give --mode level with it");
        if (o.Date.HasValue && GameModes.ByName(o.Mode)?.Number != GameModes.DailyChallenge)
            o.Errors.Add("--date chooses the day of the daily challenge; give --mode challenge with it");
        if (o.Replay != null)
        {
            // A replay plays what it recorded: nothing else may choose or play.
            foreach (var (set, name) in new[] { (o.Mode != null, "--mode"), (o.Autoplay, "--autoplay"), (o.Record != null, "--record"), (o.Seed.HasValue, "--seed") })
                if (set) o.Errors.Add($"--replay plays the game its file recorded; {name} cannot be given with it");
            if (string.IsNullOrWhiteSpace(o.Replay)) o.Errors.Add("--replay needs a file");
        }
        if (o.Record != null && string.IsNullOrWhiteSpace(o.Record)) o.Errors.Add("--record needs a file");
        // "--verify CODE" is exactly two arguments, so a third of any kind, before or after it, is
        // refused.
        if (o.Verify != null && args.Length > 2)
            o.Errors.Add("--verify runs on its own: give it only the code");
        bool custom = GameModes.ByName(o.Mode)?.Number == GameModes.Custom;
        if (o.Code != null && !custom)
            o.Errors.Add("--code is the level custom mode plays; give --mode custom with it");
        // The code is decoded only when both the mode and a code are present. "is var level"
        // matches null too, so a code that does not decode still reaches the test after it, and
        // the message then uses the reason from Decode; a decoded level that has a Problem reports
        // that instead.
        if (custom && o.Code == null)
            o.Errors.Add("--mode custom plays a shared level; give its code with --code CODE");
        else if (custom && BrickVolley.Game.Editor.ShareCode.Decode(o.Code, out string refused) is var level && (level == null || level.ToLevel(0).Problem != null))
            o.Errors.Add("--code: " + (level == null ? refused : "its level cannot be played: " + level.ToLevel(0).Problem));
        return o;
    }
}

/// <summary>A day of the year, without the year: what the daily challenge is chosen by.</summary>
public readonly record struct MonthDay(int Month, int Day)
{
    /// <summary>"MM-DD" (one or two digits each) of a day some year has; 02-29 counts. Null for anything else.</summary>
    public static MonthDay? Parse(string text)
    {
        var parts = text.Split('-');
        // At most two ASCII digits a part means int.Parse below can neither fail nor overflow.
        // "3-5" passes; "2024-03-05" and "-3-5" split into three parts and give null.
        if (parts.Length != 2 || parts.Any(p => p.Length is < 1 or > 2 || !p.All(char.IsAsciiDigit))) return null;
        int month = int.Parse(parts[0], CultureInfo.InvariantCulture), day = int.Parse(parts[1], CultureInfo.InvariantCulture);
        // The month is tested first because DaysInMonth throws outside 1 to 12. 2024 is a leap
        // year, so 02-29 passes while 02-30 and 04-31 give null.
        if (month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(2024, month)) return null;
        return new MonthDay(month, day);
    }
}
