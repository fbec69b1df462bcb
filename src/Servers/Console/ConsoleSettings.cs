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

    /// <summary>How long a sign-in lasts, in minutes; the session ends then whatever the operator does.</summary>
    public int SessionMinutes { get; set; } = 60;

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
        Require(MaxFailedSignIns is >= 1 and <= 100, "MaxFailedSignIns must be 1 … 100");
        Require(LockoutMinutes is >= 1 and <= 24 * 60, "LockoutMinutes must be 1 … 1440");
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
