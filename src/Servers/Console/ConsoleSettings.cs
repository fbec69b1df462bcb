using System.Text.Json;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The operator's console: who may sign in and how. Kept in the servers' folder as <see cref="FileName"/>; with no
/// operator in it the console is off. There is no built-in password: <c>BlockPuzzle.Servers console-password NAME</c>
/// writes an operator's salted hash into the file.
/// </summary>
public sealed class ConsoleSettings
{
    public const string FileName = "console.json";

    public List<ConsoleOperator> Operators { get; set; } = new();

    /// <summary>Answer requests from other machines too (off: only loopback connections reach the console).</summary>
    public bool AllowRemote { get; set; }

    /// <summary>How long a sign-in lasts at most, in minutes; the session ends then whatever the operator does.</summary>
    public int SessionMinutes { get; set; } = 8 * 60;

    /// <summary>A session nobody used for this many minutes is over.</summary>
    public int IdleMinutes { get; set; } = 15;

    /// <summary>
    /// Paying or refusing a withdrawal (or an exchange) and saving the configuration need a password or code given
    /// within this many minutes; after that the form asks for one again.
    /// </summary>
    public int StepUpMinutes { get; set; } = 5;

    /// <summary>
    /// The key (32 bytes, base64) that encrypts the operators' second-factor secrets in the database and keys the
    /// hashes of the players' source addresses. Written by <c>console-password</c>; added to the file when missing.
    /// Every server process on one database needs the same.
    /// </summary>
    public string SecretKey { get; set; }

    /// <summary>
    /// The origins (scheme://host[:port]) the console's forms may come from besides the address the request names
    /// itself: those of a proxy in front of the servers that rewrites the Host header.
    /// </summary>
    public List<string> AllowedOrigins { get; set; } = new();

    /// <summary>On the events page, the commonest names of each day kept apart; the others show as "(other)".</summary>
    public int EventNamesPerDay { get; set; } = 50;

    /// <summary>When a player looks scripted.</summary>
    public ScriptedPlayerRule Flags { get; set; } = new();

    /// <summary>Wrong passwords in a row, for one operator name or from one address, before sign-ins are refused for a while.</summary>
    public int MaxFailedSignIns { get; set; } = 5;

    /// <summary>How long sign-ins stay refused after too many wrong passwords, in minutes.</summary>
    public int LockoutMinutes { get; set; } = 15;

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    [System.Text.Json.Serialization.JsonIgnore]
    public bool Enabled => Operators.Count > 0;

    public void Validate(string source = "console settings")
    {
        void Require(bool ok, string what)
        {
            if (!ok) throw new InvalidOperationException($"{source}: {what}");
        }
        Require(Operators != null, "Operators must be a list");
        foreach (var o in Operators)
        {
            Require(o != null && ConsoleOperatorNames.IsValid(o.Name), "an operator's Name must be 1 … 64 letters, digits, '.', '-' or '_'");
            Require(ConsolePassword.IsWellFormed(o.PasswordHash), $"the PasswordHash of {o.Name} is not one the console-password command wrote");
        }
        Require(Operators.Select(o => o.Name).Distinct(StringComparer.Ordinal).Count() == Operators.Count, "operator names must differ");
        Require(SessionMinutes is >= 1 and <= 24 * 60, "SessionMinutes must be 1 … 1440");
        Require(IdleMinutes is >= 1 and <= 24 * 60, "IdleMinutes must be 1 … 1440");
        Require(StepUpMinutes is >= 1 and <= 60, "StepUpMinutes must be 1 … 60");
        Require(SecretKey == null || SecretKeyBytes()?.Length == 32, "SecretKey must be 32 bytes in base64 (console-password writes one)");
        Require(AllowedOrigins != null && AllowedOrigins.All(o => Uri.TryCreate(o, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && u.AbsolutePath == "/"),
            "AllowedOrigins must be a list of http(s)://host[:port]");
        Require(EventNamesPerDay is >= 1 and <= 1000, "EventNamesPerDay must be 1 … 1000");
        Require(Flags != null, "Flags must be an object");
        Flags.Validate(Require);
        Require(MaxFailedSignIns is >= 2 and <= 100, "MaxFailedSignIns must be 2 … 100 (a sign-in is a password and a code)");
        Require(LockoutMinutes is >= 1 and <= 24 * 60, "LockoutMinutes must be 1 … 1440");
    }

    public static string NewSecretKey() => Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    internal byte[] SecretKeyBytes()
    {
        try { return SecretKey == null ? null : Convert.FromBase64String(SecretKey); }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// Makes sure the settings have their <see cref="SecretKey"/>: settings of a file written before it existed get
    /// one, written into the file (under an exclusive lock, so processes starting together agree on one key).
    /// </summary>
    public void EnsureSecretKey(string path)
    {
        if (SecretKey != null || !Enabled) return;
        if (path == null || !File.Exists(path))
        {
            SecretKey = NewSecretKey();
            return;
        }
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                var text = new StreamReader(stream, leaveOpen: true).ReadToEnd();
                var current = JsonSerializer.Deserialize<ConsoleSettings>(text, Json) ?? this;
                SecretKey = current.SecretKey ?? NewSecretKey();
                if (current.SecretKey == null)
                {
                    current.SecretKey = SecretKey;
                    stream.SetLength(0);
                    using var writer = new StreamWriter(stream);
                    writer.Write(JsonSerializer.Serialize(current, Json) + "\n");
                }
                return;
            }
            catch (IOException) when (attempt < 50)
            {
                Thread.Sleep(20); // another process holds the file for the moment
            }
        }
    }

    /// <summary>The file's settings; none (console off) when there is no file.</summary>
    public static ConsoleSettings Load(string path)
    {
        if (!File.Exists(path)) return new ConsoleSettings();
        ConsoleSettings settings;
        try
        {
            settings = JsonSerializer.Deserialize<ConsoleSettings>(File.ReadAllText(path), Json)
                       ?? throw new InvalidOperationException(path + " is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"{path} is not a console settings file: {e.Message}", e);
        }
        settings.Validate(path);
        return settings;
    }

    /// <summary>Writes the file readable by its owner only (it holds the password hashes).</summary>
    public void Save(string path)
    {
        var text = JsonSerializer.Serialize(this, Json) + "\n";
        var temporary = path + ".tmp";
        if (OperatingSystem.IsWindows()) File.WriteAllText(temporary, text);
        else
        {
            using var stream = new FileStream(temporary, new FileStreamOptions
            {
                Mode = FileMode.Create, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
            using var writer = new StreamWriter(stream);
            writer.Write(text);
        }
        File.Move(temporary, path, overwrite: true);
    }
}
