/*
 * Turns command-line arguments and one line of standard input into an edit of the console's
 * settings file. Run works in three stages: it parses the arguments, settles which file to use,
 * then loads, changes and saves that file. Changes are made to the loaded settings in memory and
 * reach the disk only in the final Save, so an early return leaves the file as it was. The result
 * is an exit code: 0 for done or help, 2 for refused arguments or password, 1 when the file work
 * fails.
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
        usage: BlockPuzzle.Servers console-password NAME [--data-dir DIR | --console-settings FILE] [--rights LIST] [--remove]
          Reads the operator's password from the first line of standard input (at least 12 characters, not one of
          the common passwords the servers ship) and writes its salted hash into DIR/servers/console.json (or FILE);
          --remove takes the operator out instead. --rights payout,config (or none) sets what the operator may do
          besides reading: "payout" reveals payout details and marks withdrawals and exchanges, "config" saves the
          game configuration; without it a new operator gets every right and an existing one keeps theirs.
          A new password also asks for a new second factor at the next sign-in.
          The console under /console is on once one operator is there; restart the servers to apply.
        """;

    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error, Func<string> defaultDataDir)
    {
        string name = null, dataDir = null, file = null;
        // Null means that --rights was not given, which differs from the empty list that "none"
        // produces.
        List<string> rights = null;
        bool remove = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The length guards matter: an option given last without its value falls through
                // to the default case and is reported as unexpected.
                case "--data-dir" when i + 1 < args.Length: dataDir = args[++i]; break;
                case "--console-settings" when i + 1 < args.Length: file = args[++i]; break;
                case "--remove": remove = true; break;
                case "--rights" when i + 1 < args.Length:
                    // "payout, config,payout" becomes payout and config: entries are trimmed,
                    // empty ones dropped and repeats removed.
                    rights = args[++i] == "none" ? new List<string>() : args[i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().ToList();
                    if (rights.FirstOrDefault(r => !ConsoleRights.All.Contains(r)) is { } unknown)
                    {
                        error.WriteLine($"console-password: unknown right {unknown}; the rights are {string.Join(", ", ConsoleRights.All)} (or none)");
                        return 2;
                    }
                    break;
                case "--help" or "-h":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    // Only one name is taken, so a second bare word is refused just as an unknown
                    // option is.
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
        // --console-settings wins over --data-dir, and defaultDataDir is called only when neither
        // was given.
        file ??= Path.Combine(Path.GetFullPath(dataDir ?? defaultDataDir()), ReferenceServerOptions.ServersFolder, ConsoleSettings.FileName);
        try
        {
            var settings = ConsoleSettings.Load(file);
            // Must be read before RemoveAll, because the earlier rights are carried over from it
            // below.
            var before = settings.Operators.FirstOrDefault(o => o.Name == name);
            settings.Operators.RemoveAll(o => o.Name == name);
            if (!remove)
            {
                var password = input.ReadLine();
                // ReadLine gives null when the input is empty, and that too goes through this
                // check before anything is hashed.
                if (ConsolePassword.Weakness(password) is { } weakness)
                {
                    error.WriteLine($"console-password: the password (first line of standard input) is refused: {weakness}");
                    return 2;
                }
                // Rights come from --rights, else from the replaced entry, and stay null for a new
                // operator.
                settings.Operators.Add(new ConsoleOperator { Name = name, PasswordHash = ConsolePassword.Hash(password), Rights = rights ?? before?.Rights });
            }
            // An existing key is kept; one is created only when the settings hold none, even on
            // --remove.
            settings.SecretKey ??= ConsoleSettings.NewSecretKey();
            var folder = Path.GetDirectoryName(file);
            // The owner-only mode applies just to folders created here; one that already exists
            // keeps its permissions. The overload taking a mode is not supported on Windows, hence
            // the branch.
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
