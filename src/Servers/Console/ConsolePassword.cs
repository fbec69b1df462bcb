using System.Globalization;
using System.Security.Cryptography;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// Operators' passwords as salted, slow hashes: "pbkdf2-sha256$iterations$salt$hash" (base64), so a copy of the
/// settings file gives no password away and each guess against it costs a tenth of a second.
/// </summary>
public static class ConsolePassword
{
    const string Scheme = "pbkdf2-sha256";
    public const int Iterations = 200_000;
    const int SaltBytes = 16, HashBytes = 32;

    /// <summary>Shortest password taken.</summary>
    public const int MinLength = 12;

    /// <summary>Why a new password is refused (too short, or a common one), or null when it may be used.</summary>
    public static string Weakness(string password)
    {
        if (password == null || password.Length < MinLength) return $"it must have at least {MinLength} characters";
        if (CommonPasswords.IsCommon(password)) return "it is one of the commonest passwords (or one of them with digits or signs added)";
        return null;
    }

    public static string Hash(string password, int iterations = Iterations)
    {
        ArgumentNullException.ThrowIfNull(password);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>True when <paramref name="password"/> is the one hashed; false for any other or a malformed hash.</summary>
    public static bool Verify(string password, string stored)
    {
        if (password == null || !TryParse(stored, out int iterations, out var salt, out var expected)) return false;
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(hash, expected);
    }

    /// <summary>Whether the text is a hash this class wrote (settings are checked at start).</summary>
    public static bool IsWellFormed(string stored) => TryParse(stored, out _, out _, out _);

    static bool TryParse(string stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0;
        salt = hash = null;
        var parts = stored?.Split('$');
        if (parts is not { Length: 4 } || parts[0] != Scheme) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations) || iterations < 1000) return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        return salt.Length >= 8 && hash.Length >= 16;
    }
}
