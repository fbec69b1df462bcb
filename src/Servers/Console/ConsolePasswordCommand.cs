/*
 * Edits one operator's entry in the console's JSON settings file, from the command line. Run reads
 * the arguments, settles which file is meant, loads it through ConsoleSettings, changes the
 * operator list in memory and saves the whole file again. Saving comes last, so a refused
 * argument, name or password leaves the stored file as it was. The exit code is 0 when done or
 * when help was asked for, 2 for input it refuses and 1 when loading or saving fails with one of
 * the caught exceptions.
 */
namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// <c>BlockPuzzle.Servers console-password NAME [--data-dir DIR | --console-settings FILE]</c>: reads a password
/// from standard input (its first line) and stores its salted hash for the operator NAME, adding the operator or
/// replacing their password. The servers read the file when they start.
/// </summary>
public static class ConsolePasswordCommand
{
    public const string Verb = "console-password";

    public const string Usage = """
        usage: BlockPuzzle.Servers console-password NAME [--data-dir DIR | --console-settings FILE] [--remove]
          Reads the operator's password from the first line of standard input (at least 10 characters) and writes
          its salted hash into DIR/servers/console.json (or FILE); --remove takes the operator out instead.
          The console under /console is on once one operator is there; restart the servers to apply.
        """;

    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error, Func<string> defaultDataDir)
    {
        string name = null, dataDir = null, file = null;
        bool remove = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option given last, without its value, fails this guard and falls through to
                // the default case, which reports it as unexpected.
                case "--data-dir" when i + 1 < args.Length: dataDir = args[++i]; break;
                case "--console-settings" when i + 1 < args.Length: file = args[++i]; break;
                case "--remove": remove = true; break;
                case "--help" or "-h":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    if (name != null || args[i].StartsWith('-'))
                    {
                        error.WriteLine("console-password: unexpected " + args[i]);
                        error.WriteLine(Usage);
                        return 2;
                    }
                    name = args[i];
                    break;
            }
        }
        if (!ConsoleOperatorNames.IsValid(name))
        {
            error.WriteLine("console-password: give the operator's name: 1 … 64 letters, digits, '.', '-' or '_'");
            return 2;
        }
        // A file named outright wins over --data-dir; defaultDataDir is called only when neither
        // option was given.
        file ??= Path.Combine(Path.GetFullPath(dataDir ?? defaultDataDir()), ReferenceServerOptions.ServersFolder, ConsoleSettings.FileName);
        try
        {
            // A missing file loads as empty settings, so the first operator can be added; a
            // malformed one throws, and so is not overwritten.
            var settings = ConsoleSettings.Load(file);
            // Taking the old entry out first makes adding also replace, and keeps names distinct
            // as Validate demands. Case counts: "Ann" leaves "ann" in place.
            settings.Operators.RemoveAll(o => o.Name == name);
            if (!remove)
            {
                var password = input.ReadLine();
                if (password == null || password.Length < ConsolePassword.MinLength)
                {
                    error.WriteLine($"console-password: the password (first line of standard input) must have at least {ConsolePassword.MinLength} characters");
                    return 2;
                }
                settings.Operators.Add(new ConsoleOperator { Name = name, PasswordHash = ConsolePassword.Hash(password) });
            }
            var folder = Path.GetDirectoryName(file);
            // Owner-only access is asked for just when the folder is new; an existing one keeps
            // its mode. Windows does not support the overload that takes a mode.
            if (!OperatingSystem.IsWindows() && !Directory.Exists(folder))
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            else Directory.CreateDirectory(folder);
            settings.Save(file);
            output.WriteLine(remove ? $"operator {name} removed from {file}" : $"password of operator {name} stored (salted hash) in {file}; restart the servers to apply");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Text.Json.JsonException)
        {
            error.WriteLine("console-password: " + e.Message);
            return 1;
        }
    }
}
