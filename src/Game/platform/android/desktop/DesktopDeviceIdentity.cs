using BlockPuzzle.Engine;
using System.Security.Cryptography;
using System.Text;

namespace BlockPuzzle.Game.Android.Desktop;

/// <summary>
/// The desktop's Android ID: 16 hexadecimal digits, stable for one installation (one data directory) and
/// derived from a random installation id kept there, keyed with the application salt, so the value says
/// nothing about the machine and the stored id is never handed out as is.
/// </summary>
public static class DesktopDeviceIdentity
{
    public const string InstallationIdFileName = "installation-id";
    static readonly object Gate = new();

    /// <summary>The application salt; by default the package identifier, so each app sees its own ID.</summary>
    public static string Salt { get; set; } = DeviceFacts.PackageIdentifier;

    /// <summary>Where the installation id lives (the data directory of this run).</summary>
    public static string InstallationIdPath => Path.Combine(LaunchOptions.Current.DataDir, InstallationIdFileName);

    /// <summary>The Android ID stand-in; throws when the data directory cannot be read or written.</summary>
    public static string AndroidId()
    {
        var id = InstallationId();
        using var mac = new HMACSHA256(Encoding.UTF8.GetBytes(Salt ?? ""));
        var hash = mac.ComputeHash(Encoding.UTF8.GetBytes(id));
        return Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }

    /// <summary>The random installation id, created once (32 hexadecimal digits).</summary>
    internal static string InstallationId()
    {
        var path = InstallationIdPath;
        lock (Gate)
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsValid(stored)) return stored;
                Log.Warning("installation id unreadable, making a new one");
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var fresh = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, fresh);
            File.Move(tmp, path, overwrite: true);
            return fresh;
        }
    }

    static bool IsValid(string s) => s.Length == 32 && s.All(Uri.IsHexDigit);
}
