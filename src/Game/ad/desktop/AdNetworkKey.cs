using System.Text;
using BlockPuzzle.Game;
using NSec.Cryptography;

namespace VukoGames.ad.Desktop;

/// <summary>
/// The ad network's signing key (Ed25519) for its reward tokens, and what a server needs of it: the public key.
/// The key is a setting — <see cref="Variable"/> (the 32-byte private key, base64) — or else generated once into
/// <see cref="FileName"/> in the data directory, readable by its owner only; a run that plays the network and the
/// servers side by side (a simulation, a soak, a test) may give one key to both for the process
/// (<see cref="Process"/>). A server that knows only the public key can check tokens but never make one.
/// </summary>
public static class AdNetworkKey
{
    public const string FileName = "ad-network.key";
    public const string Variable = "BLOCKPUZZLE_AD_NETWORK_KEY";

    static readonly SignatureAlgorithm Ed25519 = SignatureAlgorithm.Ed25519;
    static Key _process;
    // The keys read for the network, by where they came from: one object each for the process.
    static readonly Dictionary<string, Key> Loaded = new(StringComparer.Ordinal);

    /// <summary>The key this process's network and servers use when set (null: each side finds its own).</summary>
    public static Key Process
    {
        get => Volatile.Read(ref _process);
        set => Volatile.Write(ref _process, value);
    }

    /// <summary>The process's key, made now when there is none (the first caller's holds for all).</summary>
    public static Key EnsureProcess()
    {
        if (Process is { } known) return known;
        var made = Generate();
        var before = Interlocked.CompareExchange(ref _process, made, null);
        if (before == null) return made;
        made.Dispose();
        return before;
    }

    /// <summary>A new random key.</summary>
    public static Key Generate() => Key.Create(Ed25519, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });

    /// <summary>A key from its 32 private bytes in base64; throws <see cref="FormatException"/> when it is none.</summary>
    public static Key FromBase64(string text)
    {
        byte[] seed;
        try { seed = Convert.FromBase64String((text ?? "").Trim()); }
        catch (FormatException) { throw new FormatException("the ad network's key is not base64"); }
        if (seed.Length != Ed25519.PrivateKeySize) throw new FormatException($"the ad network's key must be {Ed25519.PrivateKeySize} bytes");
        return Key.Import(Ed25519, seed, KeyBlobFormat.RawPrivateKey, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
    }

    /// <summary>The private key in base64 (for the variable or a file).</summary>
    public static string ToBase64(Key key) => Convert.ToBase64String(key.Export(KeyBlobFormat.RawPrivateKey));

    /// <summary>The public key in base64: what a server is given.</summary>
    public static string PublicBase64(Key key) => Convert.ToBase64String(key.PublicKey.Export(KeyBlobFormat.RawPublicKey));

    /// <summary>A public key from base64; throws <see cref="FormatException"/> when it is none.</summary>
    public static PublicKey PublicFromBase64(string text)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String((text ?? "").Trim()); }
        catch (FormatException) { throw new FormatException("the ad network's public key is not base64"); }
        if (bytes.Length != Ed25519.PublicKeySize) throw new FormatException($"the ad network's public key must be {Ed25519.PublicKeySize} bytes");
        return PublicKey.Import(Ed25519, bytes, KeyBlobFormat.RawPublicKey);
    }

    /// <summary>
    /// The key in <paramref name="directory"/>'s key file, generated there (owner-only) when there is none; two
    /// processes starting together end up with the same file. <paramref name="created"/> tells whether it was made now.
    /// </summary>
    public static Key LoadOrCreate(string directory, out bool created)
    {
        created = false;
        var file = Path.Combine(Path.GetFullPath(directory), FileName);
        if (File.Exists(file)) return FromFile(file);
        Directory.CreateDirectory(Path.GetDirectoryName(file));
        using var key = Generate();
        var temp = file + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, options))
        {
            f.Write(Encoding.ASCII.GetBytes(ToBase64(key) + "\n"));
            f.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temp, file, overwrite: false);
            created = true;
        }
        catch (IOException) when (File.Exists(file))
        {
            File.Delete(temp); // another process was first: its key holds
        }
        return FromFile(file);
    }

    static Key FromFile(string file)
    {
        try { return FromBase64(File.ReadAllText(file)); }
        catch (FormatException e) { throw new InvalidOperationException(file + ": " + e.Message); }
    }

    /// <summary>
    /// The key of the game's own network: the process's, else the variable, else the data directory's file.
    /// Null (with the reason) when none can be had: the network then shows its videos without tokens.
    /// </summary>
    public static Key ForNetwork(out string problem)
    {
        problem = null;
        if (Process is { } process) return process;
        try
        {
            var configured = Environment.GetEnvironmentVariable(Variable);
            var dir = LaunchOptions.Current?.DataDir;
            string source = !string.IsNullOrWhiteSpace(configured) ? "variable" : !string.IsNullOrEmpty(dir) ? Path.GetFullPath(dir) : null;
            if (source == null)
            {
                problem = "no data directory for its key";
                return null;
            }
            lock (Loaded)
            {
                if (Loaded.TryGetValue(source, out var known)) return known;
                var key = source == "variable" ? FromBase64(configured) : LoadOrCreate(dir, out _);
                Loaded[source] = key;
                return key;
            }
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            problem = e.Message;
            return null;
        }
    }
}
