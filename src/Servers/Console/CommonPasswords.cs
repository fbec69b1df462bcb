using System.IO.Compression;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The 30,000 commonest passwords of public leaks (the list zxcvbn ships, MIT licence: common-passwords.LICENSE.txt),
/// shipped inside the servers. A password is common when it is one of them, whatever its case, or one of them with
/// only digits and punctuation added before or after ("Password2024!").
/// </summary>
public static class CommonPasswords
{
    static readonly Lazy<HashSet<string>> List = new(Load);

    public static int Count => List.Value.Count;

    public static bool IsCommon(string password)
    {
        if (string.IsNullOrEmpty(password)) return true;
        var lower = password.ToLowerInvariant();
        if (List.Value.Contains(lower)) return true;
        var core = lower.Trim().Trim(Padding);
        return core.Length == 0 || List.Value.Contains(core);
    }

    static readonly char[] Padding = "0123456789!@#$%^&*()-_=+.,;:?'\"`~[]{}<>/\\| ".ToCharArray();

    static HashSet<string> Load()
    {
        using var stream = typeof(CommonPasswords).Assembly.GetManifestResourceStream("Console/common-passwords.txt.gz")
                           ?? throw new InvalidOperationException("the list of common passwords is missing from the servers' assembly");
        using var reader = new StreamReader(new GZipStream(stream, CompressionMode.Decompress));
        var set = new HashSet<string>(StringComparer.Ordinal);
        while (reader.ReadLine() is { } line)
            if (line.Length > 0) set.Add(line.ToLowerInvariant());
        return set;
    }
}
