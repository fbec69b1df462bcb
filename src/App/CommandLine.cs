using System.Globalization;
using BlockPuzzle.Game;

namespace BlockPuzzle.App;

/// <summary>Parses the command line into launch options.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: blockpuzzle [options]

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
          --dev-keys            developer shortcuts (A: game over; developer menu)
          --no-servers          do not start the embedded reference servers
          --server-address A    the embedded servers' address, HOST:PORT on loopback (default 127.0.0.1:18630;
                                port 0 takes a free one); the packaged documents' addresses follow it
          --size WxH            window size in pixels (default 540x960)
          --help                show this text
        """;

    /// <summary>A path argument made absolute; an empty or unusable one is a bad argument.</summary>
    static string PathValue(string flag, string value)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new FormatException($"{flag} needs a path");
        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new FormatException($"{flag}: not a usable path");
        }
    }

    /// <summary>The options, or null with an error message when the arguments are wrong; help sets ShowHelp.</summary>
    public static LaunchOptions Parse(string[] args, out string error, out bool showHelp)
    {
        error = null;
        showHelp = false;
        var o = new LaunchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--help": case "-h": showHelp = true; break;
                    case "--headless": o.Headless = true; break;
                    case "--realtime": o.Realtime = true; break;
                    case "--autoplay": o.Autoplay = true; break;
                    case "--dev-keys": o.DevKeys = true; break;
                    case "--no-servers": o.NoServers = true; break;
                    case "--frames":
                        o.Frames = long.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture);
                        if (o.Frames <= 0) throw new FormatException("--frames must be positive");
                        break;
                    case "--seed":
                        o.Seed = int.Parse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                        o.SeedGiven = true;
                        break;
                    case "--data-dir": o.DataDir = PathValue(a, Next()); break;
                    case "--lang":
                        o.Lang = SystemLanguage.Normalize(Next())
                            ?? throw new FormatException("--lang takes a language code: zh, en, ja, pt, ko or another");
                        break;
                    case "--server-address":
                        if (!EmbeddedServers.TryParseAddress(Next(), out var address, out var addressError)) throw new FormatException("--server-address " + addressError);
                        o.ServerAddress = address;
                        break;
                    case "--log": o.LogFile = PathValue(a, Next()); break;
                    case "--screenshot": o.Screenshot = PathValue(a, Next()); break;
                    case "--app-config": o.AppConfigFile = PathValue(a, Next()); break;
                    case "--game-config": o.GameConfigFile = PathValue(a, Next()); break;
                    case "--size":
                        var parts = Next().Split('x');
                        if (parts.Length != 2) throw new FormatException("--size takes WxH, e.g. 540x960");
                        o.WindowWidth = int.Parse(parts[0], CultureInfo.InvariantCulture);
                        o.WindowHeight = int.Parse(parts[1], CultureInfo.InvariantCulture);
                        if (o.WindowWidth < 90 || o.WindowHeight < 160) throw new FormatException("--size is too small");
                        break;
                    default: throw new FormatException("unknown option " + BlockPuzzle.Engine.LogText.Excerpt(a, 80));
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                error = e is OverflowException ? $"{a}: value out of range" : e.Message;
                return null;
            }
        }
        if (!o.SeedGiven) o.Seed = Environment.TickCount;
        if (o.Realtime && !o.Headless) { error = "--realtime needs --headless"; return null; }
        if (o.Screenshot != null && o.Headless) { error = "--screenshot needs the window (drop --headless)"; return null; }
        return o;
    }
}
