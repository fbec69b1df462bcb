/*
 * Turns the words after the program's name into checked option objects for the game, the balance
 * report (sim) and the soak run. The three parse methods follow one path: register each option on
 * a Line with its check and its setter, let the parser read the words, ask FirstError for a
 * message, and only then run the setters through Apply. Checks throw FormatException, which Line
 * turns into parser errors, so bad input comes back as an error text and a null result. Rules that
 * involve several options are tested last, on the filled object.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;

namespace BlockPuzzle.App;

/// <summary>
/// Parses the command line into launch options. System.CommandLine splits the words into options and values;
/// each value is then checked here, so a bad one is refused with a message that names its option.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Nothing in Parse reads this text, so an option added, renamed or given another range there
    /// has to be changed here by hand as well.
    /// </summary>
    public const string Usage = """
        Usage: blockpuzzle [options]
               blockpuzzle sim --variants FILE --out DIR [options]   the balance report (see blockpuzzle sim --help)
               blockpuzzle soak [options]                            autoplay against faulty servers (see blockpuzzle soak --help)

          --headless            run without a window on a fixed 60 fps clock, as fast as possible
          --realtime            with --headless: pace frames at 60 per second of wall-clock time
          --frames N            quit after N frames
          --seed N              seed every random choice of the game (reproducible runs)
          --data-dir DIR        where preferences, logs and records are written
                                (default: $XDG_DATA_HOME/blockpuzzle or ~/.local/share/blockpuzzle)
          --lang CODE           the system language the game sees: zh, en, ja, pt, ko, or any other code
                                (any other language); default: the desktop's locale (LC_ALL, LC_MESSAGES, LANG)
          --log FILE            also write the log to FILE (rotates at 4 MB: FILE.1 .. FILE.3)
          --screenshot FILE     with --frames: save the last frame as PNG (window mode)
          --app-config FILE     use FILE instead of the packaged application settings
          --game-config FILE    use FILE instead of the packaged game configuration
          --autoplay            let the computer play through the real input path
          --dev-keys            developer shortcuts (A: game over; E: log an error; developer menu)
          --no-servers          do not start the embedded reference servers
          --server-address A    the embedded servers' address, HOST:PORT on loopback (default 127.0.0.1:18630;
                                port 0 takes a free one), or https://HOST[:PORT] for servers elsewhere (none
                                are started then); the packaged documents' addresses follow it
          --size WxH            window size in pixels (default 540x960; at least 432x768)
          --write-journal FILE  record every preference write in FILE (for scripts/durability.sh)
          --help                show this text
        """;

    // No response files (an argument starting with @ is no file to read) and no bundling of short options.
    static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>The options, or null with an error message when the arguments are wrong; help sets showHelp.</summary>
    public static LaunchOptions Parse(string[] args, out string error, out bool showHelp)
    {
        // The setters below capture this object but do not touch it until Apply runs, so until
        // then it holds the defaults of LaunchOptions.
        var o = new LaunchOptions();
        var line = new Line();
        // The setter is empty because help changes no option; the returned option is kept so that
        // Given can ask whether it was written.
        var help = line.Flag("--help", () => { }, "-h");
        line.Flag("--headless", () => o.Headless = true);
        line.Flag("--realtime", () => o.Realtime = true);
        line.Value("--frames", Frames, v => o.Frames = v);
        // SeedGiven is recorded apart from the value, since any int, 0 included, is a seed the
        // player may ask for.
        line.Value("--seed", Seed, v => { o.Seed = v; o.SeedGiven = true; });
        line.Value("--data-dir", PathValue, v => o.DataDir = v);
        line.Value("--lang", Language, v => o.Lang = v);
        line.Value("--log", PathValue, v => o.LogFile = v);
        line.Value("--screenshot", PathValue, v => o.Screenshot = v);
        line.Value("--app-config", PathValue, v => o.AppConfigFile = v);
        line.Value("--game-config", PathValue, v => o.GameConfigFile = v);
        line.Flag("--autoplay", () => o.Autoplay = true);
        line.Flag("--dev-keys", () => o.DevKeys = true);
        line.Flag("--no-servers", () => o.NoServers = true);
        line.Value("--server-address", ServerAddress, v => o.ServerAddress = v);
        // The check returns both sides as one tuple, so width and height are set together or not
        // at all.
        line.Value("--size", Size, v => (o.WindowWidth, o.WindowHeight) = v);
        line.Value("--write-journal", PathValue, v => o.WriteJournal = v);

        var result = line.Command.Parse(args ?? Array.Empty<string>(), Configuration);
        // Set before the errors are looked at, so showHelp can be true along with an error and a
        // null result. Here help alone does not stop the parse: the options are still returned,
        // unlike in ParseSim and ParseSoak.
        showHelp = Given(result, help);
        error = FirstError(args, result);
        // Must come before Apply: a refused value has only a default in the result, and the setter
        // would store it.
        if (error != null) return null;
        line.Apply(result);

        // Without --seed each run takes the system's tick count, a value that changes from run to
        // run.
        if (!o.SeedGiven) o.Seed = Environment.TickCount;
        // Tested after Apply because it needs two options at once; that way their order on the
        // command line does not matter.
        if (o.Realtime && !o.Headless) { error = "--realtime needs --headless"; return null; }
        if (o.Screenshot != null && o.Headless) { error = "--screenshot needs the window (drop --headless)"; return null; }
        return o;
    }

    /// <summary>
    /// The defaults named in this text are not set by ParseSim, which leaves an absent option at
    /// the value SimOptions starts with; keep the two in step.
    /// </summary>
    public const string SimUsage = """
        Usage: blockpuzzle sim --variants FILE --out DIR [options]

        Plays seeded autoplay players headless for every variant of a game-configuration document, each player a
        fresh installation that plays a lifetime of sessions against a cash service of the simulation's own, and
        writes a report to DIR: what the ads earned and the cash cost, every figure with its confidence interval,
        the differences between the variants marked after a correction for comparing many at once (report.html with
        its plots, the figures as CSV, and findings.md for the docs).

          --variants FILE          a game-configuration document; each element of "configs" is a variant (its userLabel)
          --out DIR                where the report goes (created; files of an earlier report are replaced)
          --players N              players per variant (default 2000)
          --games-per-session G    games in each session of a player (default 3)
          --sessions-per-day S     sessions a day (default 2)
          --days D                 days of a player's lifetime (default 2)
          --seed S                 the first player's seed; player p plays with S + p in every variant (default 1)
          --strategy NAME          how the autoplay places pieces: greedy, random or cautious (default greedy)
          --cash-settings FILE     the cash service's settings (threshold, packets, intervals; default: its defaults)
          --ecpm FILE              revenue per thousand impressions of each ad kind (default: the packaged assumptions)
          --sweep NAME=V1,V2,...   also play the first variant with the configuration value NAME set to each value
          --sweep-players N        players for each value of the sweep (default: as --players)
          --resamples B            bootstrap resamples of the players for the intervals (default 1000)
          --workers N              worker processes (default: one per processor)
          --lang CODE              the system language the game sees (default zh)
          --help                   show this text
        """;

    /// <summary>The balance report's options (the words after "sim"), or null with an error message.</summary>
    public static Sim.SimOptions ParseSim(string[] args, out string error, out bool showHelp)
    {
        var o = new Sim.SimOptions();
        var line = new Line("sim");
        var help = line.Flag("--help", () => { }, "-h");
        // The two required options are noted when their setters run, so a missing one can be told
        // from a default already in the object.
        bool variants = false, outDir = false;
        line.Value("--variants", PathValue, v => { o.VariantsFile = v; variants = true; });
        line.Value("--out", PathValue, v => { o.OutDir = v; outDir = true; });
        // The range is bound here and the flag's name passed through, so Count can name both in
        // its message; 0 players is refused with the range 1 to 1000000.
        line.Value("--players", (f, v) => Count(f, v, 1, 1_000_000), v => o.Players = v);
        line.Value("--games-per-session", (f, v) => Count(f, v, 1, 1000), v => o.GamesPerSession = v);
        line.Value("--sessions-per-day", (f, v) => Count(f, v, 1, 24), v => o.SessionsPerDay = v);
        line.Value("--days", (f, v) => Count(f, v, 1, 365), v => o.Days = v);
        line.Value("--seed", Seed, v => o.Seed = v);
        // ParseStrategy answers null for a name it does not know, which becomes an error listing
        // the names that are taken.
        line.Value("--strategy", (f, v) => Sim.SimOptions.ParseStrategy(v) ?? throw new FormatException($"{f} takes {Sim.SimOptions.StrategyNames}, not {Shown(v)}"), v => o.Strategy = v);
        line.Value("--cash-settings", PathValue, v => o.CashSettingsFile = v);
        line.Value("--ecpm", PathValue, v => o.EcpmFile = v);
        line.Value("--sweep", (f, v) =>
        {
            // The sweep's own message does not carry the option's name, so it is caught and thrown
            // again with the flag in front.
            try { return Sim.SimSweep.Parse(v); }
            catch (FormatException e) { throw new FormatException($"{f} {e.Message}"); }
        }, v => o.Sweep = v);
        line.Value("--sweep-players", (f, v) => Count(f, v, 1, 1_000_000), v => o.SweepPlayers = v);
        line.Value("--resamples", (f, v) => Count(f, v, 100, 100_000), v => o.Resamples = v);
        line.Value("--workers", (f, v) => Count(f, v, 1, 1024), v => o.Workers = v);
        line.Value("--lang", Language, v => o.Lang = v);

        var result = line.Command.Parse(args ?? Array.Empty<string>(), Configuration);
        showHelp = Given(result, help);
        error = FirstError(args, result);
        // Help ends the parse before the required options are tested, so "sim --help" works
        // without --variants and --out. The result is then null with a null error: a caller has to
        // look at showHelp before it takes null for a failure.
        if (error != null || showHelp) return null;
        line.Apply(result);
        if (!variants) { error = "sim needs --variants FILE"; return null; }
        if (!outDir) { error = "sim needs --out DIR"; return null; }
        // Player p plays with seed + p, so the larger of the two player counts decides how far the
        // seeds reach. The sum is made in long because in int it would wrap to a negative number
        // and pass. With 2000 players, seed 2147481647 is still taken and 2147481648 is refused.
        if ((long)o.Seed + Math.Max(o.Players, o.SweepPlayers) > int.MaxValue) { error = "--seed: the players' seeds would run past the largest seed"; return null; }
        // Count lets no value under 1 through, so a number above 0 here means that the sweep's
        // players were asked for.
        if (o.SweepPlayers > 0 && o.Sweep == null) { error = "--sweep-players needs --sweep"; return null; }
        return o;
    }

    /// <summary>
    /// As with the other usage texts, the defaults stated here are not set by the parse method but
    /// come from the options object.
    /// </summary>
    public const string SoakUsage = """
        Usage: blockpuzzle soak [options]

        Plays autoplay games headless, one installation, against the embedded servers in fault mode (a share of
        the cash, wheel and upload requests time out, fail, or answer something broken or wrong), then starts the
        game again against the healthy servers and checks the balance it shows against their database. Prints
        "name: value" figures; exits 1 when an exception went unhandled, a packet was lost or the balance differs.

          --games N       games to play (default 20)
          --seed S        seed of the game and of the faults (default 1)
          --faults FILE   the servers' fault settings (faults.json form), or "default" for the built-in mix
          --minutes M     stop after M minutes of wall-clock time with the games played so far (default: no limit)
          --lang CODE     the system language the game sees (default zh)
          --log FILE      write the game's log to FILE
          --help          show this text
        """;

    /// <summary>The soak's options (the words after "soak"), or null with an error message.</summary>
    public static Soak.SoakOptions ParseSoak(string[] args, out string error, out bool showHelp)
    {
        var o = new Soak.SoakOptions();
        var line = new Line("soak");
        var help = line.Flag("--help", () => { }, "-h");
        line.Value("--games", (f, v) => Count(f, v, 1, 1_000_000), v => o.Games = v);
        line.Value("--seed", Seed, v => o.Seed = v);
        // The word "default" skips PathValue, which would make it an absolute path, and the setter
        // then stores it as null. A file of that very name can still be given as ./default.
        line.Value("--faults", (f, v) => v == "default" ? v : PathValue(f, v), v => o.FaultsFile = v == "default" ? null : v);
        line.Value("--minutes", (f, v) => Count(f, v, 1, 100_000), v => o.Minutes = v);
        line.Value("--lang", Language, v => o.Lang = v);
        line.Value("--log", PathValue, v => o.LogFile = v);
        var result = line.Command.Parse(args ?? Array.Empty<string>(), Configuration);
        showHelp = Given(result, help);
        error = FirstError(args, result);
        // Same contract as ParseSim: null with a null error means that help was asked for.
        if (error != null || showHelp) return null;
        line.Apply(result);
        return o;
    }

    /// <summary>
    /// Reads a whole number within min and max, both included. A failed read is sorted by
    /// AllDigits: "99999999999" is all digits, so it overflowed and is out of range, while "-5" or
    /// "1.5" is reported as no whole number.
    /// </summary>
    static int Count(string flag, string value, int min, int max)
    {
        // NumberStyles.None takes digits alone, with no sign, blanks or separators, and the
        // invariant culture keeps the desktop's locale out of it.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new FormatException(AllDigits(value) ? $"{flag}: value out of range" : $"{flag} takes a whole number, not {Shown(value)}");
        if (n < min || n > max) throw new FormatException($"{flag} must be {min} … {max}");
        return n;
    }

    /// <summary>The options of one parse and what each one sets.</summary>
    sealed class Line(string name = "blockpuzzle")
    {
        /// <summary>
        /// Built up by Flag and Value; all options must be registered before Parse is called on it.
        /// </summary>
        public readonly Command Command = new(name);
        /// <summary>
        /// One action per option, added in step with Command and run in order of registration, not
        /// in the order the words were typed.
        /// </summary>
        readonly List<Action<ParseResult>> _apply = new();

        /// <summary>
        /// Registers an option without a value. Arity zero keeps the parser from taking the next
        /// word as its value; set runs at most once per Apply, and only when the flag was written.
        /// </summary>
        public Option<bool> Flag(string name, Action set, params string[] aliases)
        {
            var option = new Option<bool>(name, aliases) { Arity = ArgumentArity.Zero };
            Command.Add(option);
            _apply.Add(r => { if (Given(r, option)) set(); });
            return option;
        }

        /// <summary>An option with one value, checked by check (which throws FormatException with the message to show).</summary>
        public void Value<T>(string name, Func<string, string, T> check, Action<T> set)
        {
            var option = new Option<T>(name)
            {
                Arity = ArgumentArity.ExactlyOne,
                CustomParser = r =>
                {
                    // Returning without an error here avoids a second report of the same mistake;
                    // FirstError words the parser's own as "needs a value".
                    if (r.Tokens.Count != 1) return default; // a missing value is the parser's own error
                    string value = r.Tokens[0].Value;
                    try
                    {
                        // The parser hands over an unknown option as a plain word, so "--log
                        // --hedless" would otherwise log to a file called --hedless. Negative
                        // numbers pass, because a digit follows their dash.
                        if (LooksLikeOption(value)) throw new FormatException($"{name} needs a value, and {Shown(value)} is an option");
                        return check(name, value);
                    }
                    catch (FormatException e)
                    {
                        // The exception stops here and becomes an entry in the result's errors,
                        // which FirstError reads. The default returned is not used, since the
                        // parse methods do not reach Apply with an error present.
                        r.AddError(e.Message);
                        return default;
                    }
                },
            };
            // Given twice, only one would count: with the second one's value missing, the first one's silently.
            option.Validators.Add(r => { if (r.IdentifierTokenCount > 1) r.AddError($"{name} is given more than once"); });
            Command.Add(option);
            // Without the Given test an absent option would overwrite the object's own default
            // with the empty value of T, such as 0 or null.
            _apply.Add(r => { if (Given(r, option)) set(r.GetValue(option)); });
        }

        /// <summary>
        /// Call it once, after FirstError gave null; it does no checking of its own.
        /// </summary>
        public void Apply(ParseResult result)
        {
            foreach (var a in _apply) a(result);
        }
    }

    /// <summary>True when the option was written on the command line (an absent one has an implicit result).</summary>
    static bool Given(ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };

    /// <summary>The message for the first thing wrong with the arguments, or null.</summary>
    static string FirstError(string[] args, ParseResult result)
    {
        // The parser would take a leading [word] for one of its directives and drop it.
        if (args is { Length: > 0 } && args[0].StartsWith('[') && args[0].EndsWith(']')) return "unknown option " + Shown(args[0]);
        // Null is the signal that the values can be applied.
        if (result.Errors.Count == 0) return null;
        var first = result.Errors[0];
        // The order of the cases matters. "--frames" with nothing after it has no tokens and needs
        // a value; "--seed 1 --seed" has one token but two identifiers and counts as given twice;
        // what remains carries its message already, such as one thrown by a check.
        if (first.SymbolResult is OptionResult o)
            return o.Tokens.Count == 0 ? $"{o.Option.Name} needs a value"
                : o.IdentifierTokenCount > 1 ? $"{o.Option.Name} is given more than once"
                : first.Message;
        if (result.UnmatchedTokens.Count > 0)
        {
            // Words that fit no option end here, and the leading dash picks the wording: "--foo"
            // is an unknown option, "foo" an unexpected argument.
            string token = result.UnmatchedTokens[0];
            return (token.StartsWith('-') ? "unknown option " : "unexpected argument ") + Shown(token);
        }
        // Fallback for errors tied to neither an option nor a stray word: the parser's own text,
        // with a limit of 200.
        return LogText.Excerpt(first.Message, 200);
    }

    /// <summary>True for "--name" and "-x": a value of that shape is an option whose own value was left out.</summary>
    static bool LooksLikeOption(string value) => value.Length >= 2 && value[0] == '-' && !char.IsDigit(value[1]);

    /// <summary>
    /// Quotes a word from the command line for a message, with a limit of 80 so that a very long
    /// argument does not swamp it.
    /// </summary>
    static string Shown(string value) => "'" + LogText.Excerpt(value, 80) + "'";

    /// <summary>
    /// Tells an overflow from a word that is no number, after TryParse has refused both. Digits are
    /// looked for from index from on, which lets Seed skip a sign; with nothing left to look at, as
    /// in "" or a lone "-", the answer is false.
    /// </summary>
    static bool AllDigits(string s, int from = 0)
    {
        if (s.Length <= from) return false;
        for (int i = from; i < s.Length; i++) if (s[i] is < '0' or > '9') return false;
        return true;
    }

    /// <summary>
    /// Like Count but in long, with no upper limit besides the type's. AppServices.WindowOptions
    /// cuts the number down to int.MaxValue for the window.
    /// </summary>
    static long Frames(string flag, string value)
    {
        if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long n))
            throw new FormatException(AllDigits(value) ? $"{flag}: value out of range" : $"{flag} takes a whole number of frames, not {Shown(value)}");
        if (n <= 0) throw new FormatException($"{flag} must be positive");
        return n;
    }

    /// <summary>
    /// The only number here that may carry a sign. For the message the sign is skipped, so
    /// "-99999999999" is reported as out of range and "-x1", if it came this far, as no whole
    /// number.
    /// </summary>
    static int Seed(string flag, string value)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new FormatException(AllDigits(value, value.StartsWith('-') || value.StartsWith('+') ? 1 : 0)
                ? $"{flag}: value out of range" : $"{flag} takes a whole number, not {Shown(value)}");
        return n;
    }

    /// <summary>
    /// What is stored is the normalized code, not the word as typed; null from Normalize means
    /// refused.
    /// </summary>
    static string Language(string flag, string value) =>
        SystemLanguage.Normalize(value) ?? throw new FormatException($"{flag} takes a language code: zh, en, ja, pt, ko or another");

    /// <summary>
    /// The rules for an address live in EmbeddedServers, which also words the problem; only the
    /// flag's name is added here.
    /// </summary>
    static string ServerAddress(string flag, string value) =>
        EmbeddedServers.TryParseAddress(value, out var address, out var problem) ? address : throw new FormatException(flag + " " + problem);

    static (int Width, int Height) Size(string flag, string value)
    {
        // Only a small x separates the sides, and exactly two parts are needed: "540X960" and
        // "540x960x2" both fail. A side too large for an int gets the same message as one that is
        // no number.
        var parts = value.Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new FormatException($"{flag} takes WxH, e.g. 540x960");
        // One short side is enough to refuse: 90x160 is taken, 80x200 is not.
        if (w < 90 || h < 160) throw new FormatException($"{flag} is too small");
        return (w, h);
    }

    /// <summary>A path argument made absolute; an empty or unusable one is a bad argument.</summary>
    static string PathValue(string flag, string value)
    {
        // Tested apart because a path of blanks can be a valid file name on some systems, so
        // GetFullPath alone would not refuse it.
        if (string.IsNullOrWhiteSpace(value)) throw new FormatException($"{flag} needs a path");
        try
        {
            // Relative paths are resolved against the current directory at this moment, so a later
            // change of directory does not move them. Whether the file exists is not looked at
            // here.
            return Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // Rethrown as FormatException because that is the only type Line.Value turns into a
            // message; another type would leave the parser as an exception.
            throw new FormatException($"{flag}: not a usable path");
        }
    }
}
